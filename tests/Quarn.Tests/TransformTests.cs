/*
 * Checks that a nested object's world rotation agrees with its matrix, first when read and then
 * when assigned under a turned parent.
 */
using System.Numerics;

namespace Quarn.Tests;

public class TransformTests : EngineFixture
{
    [Fact]
    public void Rotation_NestedTurnsOnDifferentAxes_AgreesWithTheMatrixBothWays()
    {
        // Worked by hand, the child's turn about Y takes +Z to +X and the parent's turn about Z
        // takes that to +Y; multiplying in the wrong order would give +X.
        var up = new Vector3(0, 1, 0);
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.SetParent(parent);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(up, MathF.PI / 2);

        // The direction the matrix turns +Z into is the one the world rotation must give.
        var byMatrix = child.Transform.TransformPoint(Vector3.UnitZ) - child.Transform.Position;
        var byRotation = Vector3.Transform(Vector3.UnitZ, child.Transform.Rotation);
        Assert.True(Vector3.Distance(byMatrix, byRotation) < 1e-5f, $"{byMatrix} vs {byRotation}");

        var wanted = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 3);
        // Assigning the world value must cancel the parent's quarter turn in the local one.
        child.Transform.Rotation = wanted;
        var turned = child.Transform.TransformPoint(up) - child.Transform.Position;
        Assert.True(Vector3.Distance(Vector3.Transform(up, wanted), turned) < 1e-5f, $"{turned}");
    }
}
