/*
 * Keeps a per-thread list of stencil material variants with use counts. Add returns the existing
 * variant when the base and all settings match, or else creates one; Remove lowers the count and
 * drops the entry at zero. Masks and maskable graphics call Add for the new variant before Remove
 * for the old one, so an unchanged variant survives the swap.
 */
using Quarn.UI.Drawing;

namespace Quarn.UI.Masking;

/// <summary>
/// Shared stencil variants of materials: graphics under the same mask get the same instance,
/// so they still batch. Counted: every <see cref="Add"/> is paired with a <see cref="Remove"/>.
/// </summary>
public static class StencilMaterial
{
    /// <summary>
    /// Each thread has its own list, so a Remove on another thread than its Add finds no entry.
    /// Created on first use, as a field initializer would run for one thread only.
    /// </summary>
    [ThreadStatic]
    private static List<Entry>? t_entries;

    private static List<Entry> Entries => t_entries ??= new();

    /// <summary>
    /// Number of distinct variants, not of their uses.
    /// </summary>
    public static int Count => Entries.Count;

    public static Material Add(Material baseMaterial, int stencilId, StencilOp operation, CompareFunction compareFunction,
        ColorWriteMask colorWriteMask, int readMask = 255, int writeMask = 255)
    {
        ArgumentNullException.ThrowIfNull(baseMaterial);
        foreach (var e in Entries)
        {
            // Every setting is part of the key; one left out would hand a caller a material with
            // the wrong stencil state.
            if (e.Base == baseMaterial && e.Id == stencilId && e.Op == operation && e.Compare == compareFunction
                && e.ColorMask == colorWriteMask && e.ReadMask == readMask && e.WriteMask == writeMask)
            {
                e.Count++;
                // The instance is shared, so changing its properties affects every holder.
                return e.Material;
            }
        }
        var material = new Material(baseMaterial)
        {
            Name = $"Stencil Id:{stencilId}, Op:{operation}, Comp:{compareFunction}, WriteMask:{writeMask}, ReadMask:{readMask}, ColorMask:{colorWriteMask} ({baseMaterial.Name})",
            StencilRef = stencilId,
            StencilOperation = operation,
            StencilComparison = compareFunction,
            StencilReadMask = readMask,
            StencilWriteMask = writeMask,
            ColorMask = colorWriteMask,
        };
        Entries.Add(new Entry(baseMaterial, stencilId, operation, compareFunction, colorWriteMask, readMask, writeMask, material));
        return material;
    }

    /// <summary>Releases one use of a material from <see cref="Add"/>; others are ignored.</summary>
    public static void Remove(Material? material)
    {
        if (material == null)
            return;
        var entries = Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Material != material)
                continue;
            // After two matching Adds the count is 2: the first Remove leaves 1, the second drops
            // the entry, and a later Add builds a new material.
            if (--entries[i].Count <= 0)
                entries.RemoveAt(i);
            return;
        }
    }

    private sealed class Entry(Material baseMaterial, int id, StencilOp op, CompareFunction compare, ColorWriteMask colorMask, int readMask, int writeMask, Material material)
    {
        public Material Base { get; } = baseMaterial;
        public int Id { get; } = id;
        public StencilOp Op { get; } = op;
        public CompareFunction Compare { get; } = compare;
        public ColorWriteMask ColorMask { get; } = colorMask;
        public int ReadMask { get; } = readMask;
        public int WriteMask { get; } = writeMask;
        public Material Material { get; } = material;
        /// <summary>
        /// Starts at 1 to count the Add that created the entry.
        /// </summary>
        public int Count { get; set; } = 1;
    }
}
