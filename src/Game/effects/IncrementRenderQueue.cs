namespace TableFootball.Effects;

/// <summary>Kept for scenes that carry it; it has no behaviour of its own.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "The component's name is the one the scenes know it by.")]
public sealed class IncrementRenderQueue : Component { }
