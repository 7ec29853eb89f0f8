namespace ParkGuide.Engine.Graphics;

/// <summary>How a renderer's surface looks: a colour (alpha for transparency) and a main texture.</summary>
public sealed class Material
{
    public Color Color { get; set; } = Color.White;
    public Texture? MainTexture { get; set; }

    /// <summary>Drawn without light shading (labels, markers, ribbons).</summary>
    public bool Unlit { get; set; }

    public Material Copy() => (Material)MemberwiseClone();
}
