namespace TableFootball.Online;

/// <summary>What a guest hears from its host; a listener takes only the messages it cares for.</summary>
public interface IHostMessages
{
    void OnWelcome(in MatchSetup setup) { }
    void OnSnapshot(SnapshotFrame frame) { }
    void OnState(in MatchState state) { }
    void OnGoal(int side) { }
    void OnSound(int clip, float volume) { }
    void OnFinished(int result, int firstGoals, int secondGoals) { }
    void OnPauseState(bool paused, int by) { }
    /// <summary>The flick aimed in <paramref name="turn"/> was refused: the guest may aim again.</summary>
    void OnFlickRefused(ushort turn) { }
}
