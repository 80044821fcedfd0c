using Hueline.Engine;

namespace Hueline.Screens;

/// <summary>The pen selection controller. Placeholder: the screen controller only keeps a reference to it so far.</summary>
public sealed class PenManager : Component
{
}
