namespace Brickvale.Platform.Tweening;

/// <summary>Anything with a tint that colour and alpha fades can drive: sprites, UI images and texts.</summary>
public interface IColorTarget
{
    Color color { get; set; }
}
