namespace TableFootball.Effects;

/// <summary>Turns its object about z at a steady rate of scaled game time.</summary>
public sealed class Rotator : Component
{
    public int dir = 1;
    public int speed = 40;

    protected override void Update() =>
        transform.eulerAngles = new Vec3(0f, 180f, Time.time * speed * dir);
}
