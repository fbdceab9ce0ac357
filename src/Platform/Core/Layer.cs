namespace TableFootball.Platform;

/// <summary>Interface elements live on their own layer: raycasts see them, physics does not.</summary>
public enum Layer { Default = 0, UI = 5 }
