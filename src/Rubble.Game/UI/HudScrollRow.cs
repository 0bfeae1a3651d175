namespace Rubble.Game;

/// <summary>The sideways-scrolling row of item cards in a category panel (a horizontal <see cref="ScrollView"/>).</summary>
public sealed class HudScrollRow : ScrollView
{
}
