/*
 * Gives benchmark scenes a steady per-frame load. Update sets the rotation from the clock, while
 * the two optional tasks change scale and height; Pulse counts its rounds in _pulses, which Follow
 * reads as a phase shift.
 */
using System.Collections;

namespace ParkGuide.Bench;

/// <summary>A component with a per-frame step and, when asked, tasks like the app's: timed pulses and per-frame loops.</summary>
internal sealed class Spinner : Component
{
    public bool WithTasks;
    public float Speed = 30;
    private int _pulses;

    protected override void Start()
    {
        // WithTasks is read only here, so it must be set before Start runs.
        if (!WithTasks) return;
        StartTask(Pulse(), "pulse");
        StartTask(Follow(), "follow");
    }

    protected override void Update() =>
        SceneObject.LocalRotation = Rotation.Euler(0, Platform.Clock.Time * Speed, 0);

    private IEnumerator Pulse()
    {
        while (true)
        {
            // Scale climbs from 1 to 1 + 29/30, about 1.97, and holds there through the pause.
            for (var i = 0; i < 30; i++)
            {
                SceneObject.LocalScale = new System.Numerics.Vector3(1 + i / 30f);
                yield return new WaitForSeconds(0.03f);
            }
            _pulses++;
            yield return new WaitForSeconds(1f);
        }
    }

    private IEnumerator Follow()
    {
        while (true)
        {
            var p = SceneObject.LocalPosition;
            SceneObject.LocalPosition = p with { Y = MathF.Sin(Platform.Clock.Time + _pulses) * 0.01f };
            yield return null;
        }
    }
}
