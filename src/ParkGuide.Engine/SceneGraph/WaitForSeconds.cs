namespace ParkGuide.Engine.SceneGraph;

/// <summary>Yielded by a task: resume on the first frame whose clock has reached the wait's end.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}
