/*
 * Checks the transform arithmetic: conversion between local and world space, reparenting, Euler
 * angles, direction setters and sibling order. Expected values are worked out by hand, mostly from
 * a parent that combines translation, rotation and scale, so that a wrong order of those steps
 * gives a different point. Vectors are compared through Near, which allows for float rounding.
 */
using System.Numerics;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public class TransformTests
{
    /// <summary>
    /// Largest distance between expected and actual points; the sines and cosines of a turn do not
    /// come out exact in floats.
    /// </summary>
    private const float Eps = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }

    /// <summary>A parent at (1, 2, 0), turned 90° about z, scaled 2.</summary>
    private static SceneObject TurnedParent()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(1, 2, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        return parent;
    }

    /// <summary>
    /// Scale applies first, then rotation, then translation. In the third row (0.5, -1, -1) scales
    /// to (1, -2, -1), turns to (2, 1, -1) and moves to (3, 3, -1).
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 4f, 0f)]
    [InlineData(0f, 1f, 0f, -1f, 2f, 0f)]
    [InlineData(0.5f, -1f, -1f, 3f, 3f, -1f)]
    public void Points_go_through_rotation_scale_and_translation_both_ways(float lx, float ly, float lz, float wx, float wy, float wz)
    {
        var t = TurnedParent().Transform;
        var local = new Vector3(lx, ly, lz);
        var world = new Vector3(wx, wy, wz);
        Near(world, t.TransformPoint(local));
        Near(local, t.InverseTransformPoint(world));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_world_placement_or_local_values(bool worldPositionStays)
    {
        var parent = TurnedParent();
        var child = new SceneObject("child");
        child.Transform.LocalPosition = new Vector3(3, 3, -1);
        child.Transform.LocalEulerAngles = new Vector3(0, 0, 30);

        child.Transform.SetParent(parent.Transform, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(3, 3, -1), child.Transform.Position);
            Assert.Equal(30f, child.Transform.EulerAngles.Z, 3);
            Near(Vector3.One, child.Transform.LossyScale);
            // Same pair of points as the third row of the conversion test. Local scale becomes 1/2
            // in x and y to cancel the parent's 2, and stays 1 in z.
            Near(new Vector3(0.5f, -1, -1), child.Transform.LocalPosition);
            Near(new Vector3(0.5f, 0.5f, 1), child.Transform.LocalScale);
        }
        else
        {
            Near(new Vector3(3, 3, -1), child.Transform.LocalPosition);
            Near(parent.Transform.TransformPoint(new Vector3(3, 3, -1)), child.Transform.Position);
            // The kept local 30° adds to the parent's 90°.
            Assert.Equal(120f, child.Transform.EulerAngles.Z, 3);
        }
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal(0, child.Transform.SiblingIndex);
    }

    [Fact]
    public void Cached_world_values_follow_changes_of_any_ancestor()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", a.Transform);
        var c = new SceneObject("c", b.Transform);
        c.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Reading before the ancestors change gives a cache the chance to fill, so the later reads
        // would expose a stale value.
        Near(new Vector3(1, 0, 0), c.Transform.Position);

        a.Transform.Position = new Vector3(10, 0, 0);
        Near(new Vector3(11, 0, 0), c.Transform.Position);
        b.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // With b turned 90°, c's local (1, 0, 0) points along world y from b at (10, 0, 0).
        // Scaling a by 3 later stretches that offset to (10, 3, 0).
        Near(new Vector3(10, 1, 0), c.Transform.Position);
        Near(new Vector3(-1, 0, 0), c.Transform.Up);
        a.Transform.LocalScale = new Vector3(3, 3, 3);
        Near(new Vector3(10, 3, 0), c.Transform.Position);

        c.Transform.Position = new Vector3(0, 0, 0);
        Near(Vector3.Zero, c.Transform.Position);
        // Setting c's world position must alter c's local values only, so b stays where it was.
        Near(new Vector3(10, 0, 0), b.Transform.Position);
    }

    [Theory]
    [InlineData(0f, 0f, 30f)]
    [InlineData(0f, 0f, 270f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 200f, 5f)]
    public void Euler_angles_read_back_as_set(float x, float y, float z)
    {
        var t = new SceneObject().Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        var back = t.LocalEulerAngles;
        // Same rotation, whatever the representation chosen.
        var q1 = Transform.FromEuler(new Vector3(x, y, z));
        var q2 = Transform.FromEuler(back);
        // A quaternion and its negative describe the same rotation, hence the absolute value of
        // the dot product.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.99999f, $"{back}");
        // For a pure z turn the angle itself must come back, so 270 may not return as -90.
        if (x == 0f && y == 0f) Assert.Equal(z, back.Z, 3);
    }

    [Fact]
    public void Up_setter_turns_in_the_plane_and_a_cycle_is_refused()
    {
        var a = new SceneObject("a");
        a.Transform.Up = new Vector3(0, -1, 0);
        Near(new Vector3(0, -1, 0), a.Transform.Up);
        // Turning up to down about z also flips right to (-1, 0, 0). A turn about x would reach
        // the same up but leave right unchanged.
        Near(new Vector3(-1, 0, 0), a.Transform.Right);

        var b = new SceneObject("b", a.Transform);
        // b is already a child of a, so this parent would close a loop.
        var e = Assert.Throws<ArgumentException>(() => a.Transform.SetParent(b.Transform));
        Assert.Contains("object=\"a\", parent=\"b\"", e.Message);
    }

    [Fact]
    public void Sibling_index_orders_children()
    {
        var p = new SceneObject("p");
        var x = new SceneObject("x", p.Transform);
        var y = new SceneObject("y", p.Transform);
        y.Transform.SiblingIndex = 0;
        Assert.Same(y.Transform, p.Transform.GetChild(0));
        // Moving y to the front pushes x from index 0 to 1.
        Assert.Equal(1, x.Transform.SiblingIndex);
    }
}
