using System.Runtime.CompilerServices;

namespace Quarn.UI.Typography;

public sealed partial class Font
{
    private static readonly ConditionalWeakTable<Assets.Font, Font> s_fromAssets = new();

    /// <summary>
    /// The glyph source of a font asset, made once per asset. Glyphs it lacks come from the
    /// default chain, so an asset Latin font still shows CJK text.
    /// </summary>
    public static Font FromAsset(Assets.Font asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        lock (s_fromAssets)
        {
            return s_fromAssets.GetValue(asset, static a => new Font(a.Name, s_loader.Load(a.Data), a.Data) { Fallback = Default });
        }
    }
}
