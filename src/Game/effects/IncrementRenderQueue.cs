namespace TableFootball.Effects;

/// <summary>Kept for scenes that carry it; it has no behaviour of its own.</summary>
public sealed class IncrementRenderQueue : Component { }
