namespace Shell.App.Tests;

/// <summary>Runs that build the checkout's content into its build/ folder take turns: two builds there at once would collide.</summary>
[CollectionDefinition(nameof(CheckoutBuildCollection))]
public sealed class CheckoutBuildCollection;
