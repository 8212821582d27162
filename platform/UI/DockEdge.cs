namespace Quorbel.UI;

/// <summary>The side of its parent an <see cref="EdgeDock"/> takes, or the space its docked siblings leave.</summary>
public enum DockEdge { Fill, Bottom, Top, Left, Right }
