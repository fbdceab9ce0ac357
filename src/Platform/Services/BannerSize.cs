namespace TableFootball.Platform;

/// <summary>A banner's standard sizes, in density-independent pixels.</summary>
public enum BannerSize
{
    /// <summary>320 × 50.</summary>
    Standard,
    /// <summary>320 × 100.</summary>
    Large,
}
