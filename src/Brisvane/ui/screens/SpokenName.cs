using Brisvane.Engine.Scene;

namespace Brisvane.UI.Screens;

/// <summary>
/// What speech says for the button on its node when the keyboard focus comes to it, in place of the texts
/// it shows: for buttons whose label alone says little ("+", a setting's value).
/// </summary>
public sealed class SpokenName : Component
{
    public SpokenName(Func<string> words) => Words = words;

    /// <summary>The words, made when they are said, so they tell the state of now.</summary>
    public Func<string> Words { get; }
}
