using System.Collections;
using ParkGuide.Content;

namespace ParkGuide.Tracking;

/// <summary>
/// The visitor's marker: a dot (blue when fresh, grey when stale), two pulse rings and an
/// accuracy ring, the direct children "Dot", "Ring1", "Ring2" and "AccuracyRing", each with a
/// renderer. The accuracy ring is sized in its local x and y, so its picture lies in its local
/// x/y plane, turned to lie flat on the map.
/// </summary>
public sealed class YouAreHereDot : Component
{
    public Texture? blueDot;
    public Texture? grayDot;
    public bool isStale;
    public SceneObject? dot;
    public SceneObject? ring1;
    public SceneObject? ring2;
    public SceneObject? accuracyRing;

    public const int PulseSteps = 30;
    public const float PulseStepSeconds = 0.03f;
    public const float PulsePhase = 1.57f;
    public const float SecondRingLead = 0.3f;
    public const float RingSmallest = 0.95f;
    public const float RingLargest = 3f;
    public const float PulsePause = 1.5f;
    public const float AttentionPause = 8f;
    public const float RestingHeight = 0.000001f;

    protected override void Start()
    {
        FindParts();
        showStale();
    }

    private void FindParts()
    {
        dot = SceneObject.FindChild("Dot");
        ring1 = SceneObject.FindChild("Ring1");
        ring2 = SceneObject.FindChild("Ring2");
        accuracyRing = SceneObject.FindChild("AccuracyRing");
    }

    private static MeshRenderer? RendererOf(SceneObject? o) => o?.GetComponent<MeshRenderer>();

    private void SetRings(bool enabled)
    {
        foreach (var ring in new[] { ring1, ring2, accuracyRing })
            if (RendererOf(ring) is { } r) r.Enabled = enabled;
    }

    /// <summary>The live look: blue dot, rings shown.</summary>
    public void showFresh()
    {
        if (RendererOf(dot) is { } r) r.Material.MainTexture = blueDot;
        isStale = false;
        SetRings(true);
    }

    /// <summary>The stale look: grey dot, rings hidden.</summary>
    public void showStale()
    {
        if (dot != null)
        {
            if (RendererOf(dot) is { } r) r.Material.MainTexture = grayDot;
            SetRings(false);
        }
        isStale = true;
    }

    /// <summary>Sizes the accuracy ring for an accuracy in metres.</summary>
    public void setAccuracyDisplay(float accuracy)
    {
        var s = accuracy / Config.PARK_SCALE / SceneObject.LocalScale.X * 2f * 1.7f;
        if (accuracyRing != null) accuracyRing.LocalScale = new Vec3(s, s, 1f);
    }

    /// <summary>One pulse of both rings.</summary>
    public IEnumerator pulseSingleCo()
    {
        for (var i = 0; i < PulseSteps; i++)
        {
            PulseStep(i);
            yield return new WaitForSeconds(PulseStepSeconds);
        }
    }

    public void pulseSingle() => StartTask(pulseSingleCo(), nameof(pulseSingleCo));

    /// <summary>Pulses without end, with a pause between pulses.</summary>
    public IEnumerator pulse()
    {
        while (true)
        {
            for (var i = 0; i < PulseSteps; i++)
            {
                PulseStep(i);
                yield return new WaitForSeconds(PulseStepSeconds);
            }
            yield return new WaitForSeconds(PulsePause);
        }
    }

    /// <summary>Ring scales and alphas at one step of a pulse: (ring 1 scale, ring 2 scale, ring 1 alpha, ring 2 alpha).</summary>
    public static (float Scale1, float Scale2, float Alpha1, float Alpha2) PulseValues(int i)
    {
        var t = i / 29f;
        return (Lerp(RingSmallest, RingLargest, MathF.Sin(t * PulsePhase)),
            Lerp(RingSmallest, RingLargest, MathF.Sin(t * PulsePhase + SecondRingLead)),
            Lerp(0f, 1f, MathF.Cos(t * PulsePhase)),
            Lerp(0f, 1f, MathF.Cos(t * PulsePhase + SecondRingLead)));
    }

    private void PulseStep(int i)
    {
        var (s1, s2, a1, a2) = PulseValues(i);
        if (ring1 != null) ring1.LocalScale = new Vec3(s1, s1, s1);
        if (ring2 != null) ring2.LocalScale = new Vec3(s2, s2, s2);
        if (RendererOf(ring1) is { } r1) r1.Material.Color = r1.Material.Color.WithAlpha(a1);
        if (RendererOf(ring2) is { } r2) r2.Material.Color = r2.Material.Color.WithAlpha(a2);
    }

    /// <summary>Makes the dot hop every few seconds, six bounces a time.</summary>
    public IEnumerator drawAttention()
    {
        while (true)
        {
            yield return new WaitForSeconds(AttentionPause);
            if (dot == null) continue;
            var p = dot.LocalPosition with { Y = RestingHeight };
            var speed = 0.15f;
            var bounces = 0;
            do
            {
                speed -= Platform.Clock.DeltaTime * 0.9f;
                p.Y += speed;
                dot.LocalPosition = p;
                if (p.Y < 0)
                {
                    bounces++;
                    p.Y = RestingHeight;
                    speed *= -0.85f;
                }
                yield return new WaitForSeconds(PulseStepSeconds);
            } while (bounces <= 5);
        }
    }

    private static float Lerp(float a, float b, float u) => a + (b - a) * Math.Clamp(u, 0f, 1f);
}
