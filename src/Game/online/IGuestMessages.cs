namespace TableFootball.Online;

/// <summary>What a host hears from its guest.</summary>
public interface IGuestMessages
{
    void OnFlick(in FlickMessage flick);
    void OnFormation(int formation);
    void OnPauseRequest(bool paused);
}
