namespace TableFootball.Platform;

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition { TopLeft, TopCenter, TopRight, Center, BottomLeft, BottomCenter, BottomRight }
