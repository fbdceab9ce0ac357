namespace TableFootball.Adverts;

/// <summary>On its first frame, asks <see cref="AdmanagerReward"/> for the rewarded video (shown only if one is ready).</summary>
public sealed class ShowRewardVideo : Component
{
    protected override void Start() => AdmanagerReward.Instance?.ShowRewardedVideo();
}
