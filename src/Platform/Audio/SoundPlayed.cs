namespace TableFootball.Platform;

/// <summary>One clip that was started: for tests and diagnostics.</summary>
public readonly record struct SoundPlayed(string clip, string source, float time, float volume);
