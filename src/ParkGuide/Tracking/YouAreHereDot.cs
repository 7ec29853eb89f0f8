namespace ParkGuide.Tracking;

/// <summary>The visitor's marker: a dot (blue when fresh, grey when stale), two pulse rings and an accuracy ring.</summary>
public sealed class YouAreHereDot : Component
{
    public Texture? blueDot;
    public Texture? grayDot;
    public bool isStale;
    public SceneObject? dot;
    public SceneObject? ring1;
    public SceneObject? ring2;
    public SceneObject? accuracyRing;

    public void showFresh() => throw new NotImplementedException();
    public void showStale() => throw new NotImplementedException();
    public void setAccuracyDisplay(float accuracy) => throw new NotImplementedException();
    public System.Collections.IEnumerator pulseSingleCo() => throw new NotImplementedException();
}
