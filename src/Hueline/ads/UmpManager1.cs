using System.Collections;
using Hueline.Engine;
using Hueline.Game;
using Hueline.Platform;

namespace Hueline.Ads;

/// <summary>
/// Runs once at start: writes the first-run settings, probes the internet and, when it answers, settles
/// ad consent (showing the form when needed); then switches the ads on and lets the splash go on.
/// When the consent platform fails, the game still goes on, with ads off for that launch.
/// </summary>
public sealed class UmpManager1 : Component
{
    /// <summary>Seconds the internet probe waits for an answer unless ads.json says otherwise (<c>probeTimeout</c>).</summary>
    public const int ProbeTimeoutSeconds = 5;

    public SceneObject? AdmobObject;
    public Component? animator;
    private IConsentForm? _consentForm;
    private bool _continued;

    /// <summary>True once the flow has gone on into the game (with or without ads).</summary>
    public bool Continued => _continued;
    /// <summary>True while the player is looking at the consent form.</summary>
    public bool FormShowing { get; private set; }

    private static IConsentPlatform Consent => AdPlatform.Consent;

    protected override void OnEnable()
    {
        foreach (var key in new[] { StoredKeys.BGMValue, StoredKeys.SFXValue, StoredKeys.VibrationValue })
            if (!PrefsStore.HasKey(key)) PrefsStore.SetInt(key, 1);
        StartRoutine(CheckInternetConnection(isAvailable =>
        {
            if (AdPlatform.Connectivity.IsReachable && isAvailable) ShowConsentForm();
            else Continue();
        }));
    }

    /// <summary>Activates the ads object and enables the start-up animator.</summary>
    private void Continue()
    {
        if (_continued) return;
        _continued = true;
        if (AdmobObject != null && !AdmobObject.IsDestroyed) AdmobObject.SetActive(true);
        EnableAnimator();
    }

    // The error paths of the consent platform: the player still gets into the game.
    private void GoOnWithoutAds(string why)
    {
        if (_continued) return;
        _continued = true;
        Log.Write($"Consent could not be settled ({why}): ads stay off for this launch");
        EnableAnimator();
    }

    private void EnableAnimator()
    {
        if (animator != null && animator.IsAlive) animator.Enabled = true;
    }

    /// <summary>A HEAD request to the configured probe address; calls back once with true or false.</summary>
    public IEnumerator CheckInternetConnection(Action<bool> interNetworkAction)
    {
        using var cancel = new CancellationTokenSource();
        try
        {
            var probe = AdPlatform.Connectivity.ProbeAsync(TimeSpan.FromSeconds(AdPlatform.Settings.ProbeTimeout), cancel.Token);
            // Headless, frames wait for the answer (at most the time-out), so game time cannot race
            // ahead of a probe whose answer takes longer on a busy machine; a window keeps drawing.
            var dispatcher = SceneObject.Runtime.Dispatcher;
            dispatcher.BeginWork();
            probe.ContinueWith(_ => dispatcher.EndWork(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            while (!probe.IsCompleted) yield return null;
            var (success, error) = probe.IsCompletedSuccessfully ? probe.Result : (false, probe.Exception?.InnerException?.Message ?? "probe failed");
            if (success)
            {
                interNetworkAction(true);
                Log.Write("Internet is available.");
            }
            else
            {
                interNetworkAction(false);
                Log.Write("No Internet connection. Error: " + error);
            }
        }
        finally
        {
            // Also when the routine is stopped: the request is released, not left running.
            cancel.Cancel();
        }
    }

    public void ShowConsentForm()
    {
        var debug = new ConsentDebugSettings(DebugGeography.EEA, new List<string> { "" });
        var request = new ConsentRequestParameters(false, debug);
        Consent.Update(request, OnConsentInfoUpdated);
    }

    public void OnConsentInfoUpdated(string? error)
    {
        if (error != null)
        {
            Log.Write(error);
            GoOnWithoutAds(error);
            return;
        }
        if (Consent.IsConsentFormAvailable())
        {
            LoadForm();
            return;
        }
        var status = Consent.Status;
        if (status is ConsentStatus.NotRequired or ConsentStatus.Obtained)
        {
            Log.Write("Consent information status: OnConsentInfoUpdated: " + status);
            Continue();
        }
        else
        {
            GoOnWithoutAds("consent status " + status + " with no form to show");
        }
    }

    public void LoadForm() => Consent.LoadForm(OnLoadConsentForm);

    public void OnLoadConsentForm(IConsentForm? consentForm, string? error)
    {
        if (error != null || consentForm == null)
        {
            Log.Write(error ?? "no consent form");
            GoOnWithoutAds(error ?? "no consent form");
            return;
        }
        _consentForm = consentForm;
        var status = Consent.Status;
        if (status == ConsentStatus.Required)
        {
            FormShowing = true;
            _consentForm.Show(OnShowForm);
        }
        else if (status is ConsentStatus.NotRequired or ConsentStatus.Obtained)
        {
            Log.Write("Consent information status: OnLoadConsentForm: " + status);
            Continue();
        }
        else
        {
            GoOnWithoutAds("consent status " + status);
        }
    }

    public void OnShowForm(string? error)
    {
        FormShowing = false;
        if (error != null)
        {
            Log.Write(error);
            GoOnWithoutAds(error);
            return;
        }
        // The choice stays with the consent platform (consent.json); the game's store keeps no copy of it.
        // The status after the choice is tested again with a fresh form.
        LoadForm();
    }
}
