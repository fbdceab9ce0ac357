namespace TableFootball.Match;

/// <summary>Takes a flick aimed here to be played elsewhere (an online guest's, to its host).</summary>
public interface IFlickSender
{
    void SendFlick(playerController unit, Vec3 towardsPointer, float dragLength);
}
