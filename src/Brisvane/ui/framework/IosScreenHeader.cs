using Brisvane.Engine.Scene;

namespace Brisvane.UI.Framework;

/// <summary>Marks a screen's top bar. The top bar keeps its place on every screen, so it has no behaviour.</summary>
public sealed class IosScreenHeader : Component
{
}
