namespace Quarn.UI.Masking;

/// <summary>Something that clips the maskable graphics below it.</summary>
public interface IClipper
{
}
