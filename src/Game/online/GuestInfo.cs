namespace TableFootball.Online;

/// <summary>What a guest says about itself when it joins.</summary>
public readonly record struct GuestInfo(int Team, int Formation, string Name);
