namespace TableFootball.Adverts;

/// <summary>On its first frame, asks <see cref="Admanager"/> for an interstitial (shown only if one is ready).</summary>
public sealed class ShowBanner : Component
{
    protected override void Start() => Admanager.Instance?.ShowVideo();
}
