namespace Quarn.UI;

/// <summary>Something that clips the maskable graphics below it.</summary>
public interface IClipper
{
}
