/*
 * Tests parsing JSON templates and building object trees from them. Parse rejects malformed text
 * and structure, while Instantiate creates the tree, fills component fields and links references.
 * A live tree can also be copied, with its inner references moved to the copy. Most tests use the
 * Holder component, which the constructor registers with the fixture's engine.
 */
using System.Numerics;
using Quarn.Templates;

namespace Quarn.Tests.Templates;

public class TemplateTests : EngineFixture
{
    /// <summary>
    /// No catalogue is set here, so this registration is what lets both "Holder" and
    /// "Quarn.Tests.Holder" resolve.
    /// </summary>
    public TemplateTests() => ComponentTypes.For(Host.Engine).Register(typeof(Holder));

    /// <summary>
    /// References come in two forms: by names, as in Root/Panel/Button, or by positions after "#".
    /// Here #0/0/0 is the first object, its first child Panel and that one's first child Button.
    /// Adding "component" links to that component instead of the object.
    /// </summary>
    private const string TreeJson = """
        {
          "name": "Root",
          "components": [
            { "type": "Quarn.Transform", "LocalPosition": [1, 2, 0] },
            { "type": "Quarn.Tests.Holder", "Count": 7, "Label": "根", "Tint": [1, 0, 0], "Size": [3, 4],
              "Target": { "ref": "Root/Panel/Button" }, "Peer": { "ref": "#0/0/0", "component": "Quarn.Tests.Holder" } }
          ],
          "children": [
            { "name": "Panel", "active": false, "children": [
              { "name": "Button", "components": [ { "type": "Holder", "Count": 1 } ] }
            ] }
          ]
        }
        """;

    [Fact]
    public void Instantiate_FieldsAndReferences_SetBeforeCreationHooks()
    {
        var root = Template.Parse(TreeJson).Instantiate();
        var holder = root.GetComponent<Holder>()!;
        var button = GameObject.Find("Root/Panel/Button")!;

        Assert.Equal((7, "根", new Color(1, 0, 0), new Vector2(3, 4)), (holder.Count, holder.Label, holder.Tint, holder.Size));
        Assert.Equal(new Vector3(1, 2, 0), root.Transform.LocalPosition);
        Assert.Same(button, holder.Target);
        Assert.Same(button.GetComponent<Holder>(), holder.Peer);
        // Awake already saw the final count and target, so fields and references are set before it
        // runs, even a reference to an object further down the tree.
        Assert.Equal(7, holder.AwakeSawCount);
        Assert.True(holder.AwakeSawTarget);
        // Button has no "active" entry of its own; it is inactive because its parent Panel is.
        Assert.False(button.ActiveInHierarchy);
        Assert.False(button.GetComponent<Holder>()!.IsActiveAndEnabled);
    }

    [Fact]
    public void Instantiate_CopyOfLiveTree_IsDeepAndPointsInsideTheCopy()
    {
        var original = Template.Parse(TreeJson).Instantiate();
        var originalHolder = original.GetComponent<Holder>()!;
        // Differs from the template's 7, so a 9 in the copy proves that the live state was copied.
        originalHolder.Count = 9;

        var copy = GameObject.Instantiate(original);
        var copyHolder = copy.GetComponent<Holder>()!;
        Assert.NotSame(originalHolder, copyHolder);
        Assert.Equal(9, copyHolder.Count);
        // The original pointed at its own Button, so the copy must point at the Button at the same
        // place in the new tree.
        Assert.Same(copy.Transform.Find("Panel/Button")!.GameObject, copyHolder.Target);
        Assert.NotSame(originalHolder.Target, copyHolder.Target);
    }

    [Fact]
    public void Parse_BadInput_ThrowsInvalidData_UnknownTypesSkipped()
    {
        Assert.Throws<InvalidDataException>(() => Template.Parse("[1,2]"));
        Assert.Throws<InvalidDataException>(() => Template.Parse("{ nope"));
        // Found by fuzzing: a repeated key passed the parser and threw ArgumentException when the object was built.
        Assert.Throws<InvalidDataException>(() => Template.Parse("""{"name":"A","name":"B"}"""));
        // The repeated key sits deep inside a component, so Parse has to check every level and not
        // only the top.
        Assert.Throws<InvalidDataException>(() => Template.Parse("""{"name":"A","children":[{"tag":"x","components":[{"type":"Holder","Count":1,"Count":2}]}]}"""));
        // An unknown type or field is skipped, and the rest of the object is still built.
        var o = Template.Parse("""{"name":"A","components":[{"type":"No.Such.Type"},{"type":"Holder","NoSuchField":1}]}""").Instantiate();
        Assert.NotNull(o.GetComponent<Holder>());
    }

    [Fact]
    public void Instantiate_PlainValuesOfTheWrongKind_ReportedAndTheTreeStillBuilt()
    {
        // A numeric scene name or an object used as a name already fails in Parse; the plain
        // wrong-kind values below pass it.
        Assert.Throws<InvalidDataException>(() => Template.Parse("""{"scene": 3, "objects": []}"""));
        Assert.Throws<InvalidDataException>(() => Template.Parse("""{"name": {"x": 1}}""", null));
        // Every bad value falls back by itself: name 5 becomes "GameObject", active "no" leaves
        // the object active, and the component with type 7 is dropped. Holder ignores "Items" but
        // still takes Count, and the leaf child is built.
        var template = Template.Parse("""
            {"name": "root", "children": [
              {"name": 5, "tag": true, "active": "no", "components": [{"type": 7}, {"type": "Holder", "Items": 4, "Count": 2}], "children": [{"name": "leaf"}]}
            ]}
            """);

        var root = template.Instantiate();

        var child = root.Transform.GetChild(0).GameObject;
        Assert.Equal("GameObject", child.Name);
        Assert.True(child.ActiveSelf);
        Assert.Equal(2, child.GetComponent<Holder>()!.Count);
        Assert.Equal("leaf", child.Transform.GetChild(0).GameObject.Name);
    }

}
