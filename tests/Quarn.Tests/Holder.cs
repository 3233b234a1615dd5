/*
 * Gives tests a component whose Awake records what was already set on it, and whose private
 * handler is reached by name through SendMessageTo.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Quarn.Tests;

/// <summary>A behaviour with fields of every kind templates read, and a message handler.</summary>
[SuppressMessage("Design", "CA1051", Justification = "Visible fields are what templates read.")]
public sealed class Holder : Behaviour
{
    public int Count = 3;
    public string Label { get; set; } = "x";
    public Color Tint = Color.White;
    public Vector2 Size;
    public GameObject? Target;
    public Holder? Peer;
    public GameObject[]? Items;
    /// <summary>
    /// Starts at -1, which differs from Count's default of 3, so a test can tell that Awake has not
    /// run.
    /// </summary>
    public int AwakeSawCount = -1;
    public bool AwakeSawTarget;
    public List<string> Messages = [];

    protected override void Awake()
    {
        AwakeSawCount = Count;
        AwakeSawTarget = Target is not null;
    }

    private void OnMessage(string text) => Messages.Add(text);
}
