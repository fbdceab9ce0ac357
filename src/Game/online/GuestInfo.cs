namespace TableFootball.Online;

/// <summary>What a guest says about itself when it asks to join; the token names it again when it comes back.</summary>
public readonly record struct GuestInfo(uint Token, int Team, int Formation, string Name);
