/*
 * Checks how SoundManager.instance settles on one object: it adopts one found in the scene, makes
 * one if there is none, and starts again for each new host. HostWithScenes loads an empty scene
 * and registers a second that brings a rival SoundManager.
 */
using Hueline.Engine;
using Hueline.Screens;
using Hueline.Sound;

namespace Hueline.Tests.Screens;

public class SingletonsTests
{
    private static HeadlessHost HostWithScenes()
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("First", _ => { });
        host.Runtime.Scenes.Register("Second", _ => new SceneObject("Late").AddComponent<SoundManager>());
        host.Runtime.Scenes.LoadNow("First");
        return host;
    }

    [Fact]
    public void The_first_found_instance_is_kept_across_scenes_and_a_later_duplicate_is_ignored()
    {
        using var host = HostWithScenes();
        var placed = new SceneObject("Audio").AddComponent<SoundManager>();

        // This read comes before the scene change on purpose: it fixes the choice while only one
        // candidate exists.
        Assert.Same(placed, SoundManager.instance);
        host.Runtime.Scenes.LoadNow("Second");
        host.Frame();

        Assert.Same(placed, SoundManager.instance);
        Assert.True(placed.IsAlive);
        // The duplicate is ignored, not destroyed, so both are still found.
        Assert.Equal(2, host.Runtime.FindObjectsOfType<SoundManager>().Count);
    }

    [Fact]
    public void Without_one_in_the_scene_an_object_named_after_the_type_is_made_once()
    {
        using var host = HostWithScenes();
        var made = SoundManager.instance;

        Assert.Equal("SoundManager", made.Name);
        // Persistence is what carries the made object through later scene loads.
        Assert.True(made.SceneObject.IsPersistent);
        Assert.Same(made, SoundManager.instance);
        Assert.Equal(6, made.audioClips.Length);
    }

    [Fact]
    public void A_new_host_does_not_inherit_the_previous_hosts_instance()
    {
        SoundManager first;
        // The first host is disposed as soon as the instance is read, before the second one is
        // created.
        using (new HeadlessHost()) first = SoundManager.instance;
        using var second = new HeadlessHost();

        Assert.NotSame(first, SoundManager.instance);
        Assert.Same(second.Runtime, SoundManager.instance.SceneObject.Runtime);
    }
}
