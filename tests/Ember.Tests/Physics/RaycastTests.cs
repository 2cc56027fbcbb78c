/*
 * Exercises ray and sphere queries against box, sphere, capsule and mesh colliders, comparing
 * distances, points and normals with values worked out by hand. Box, MeshObject and FloorAndWall
 * build the scenes, placed mostly along the Z axis so that expected distances are simple
 * differences. Queries follow at once, with a Host.Step only after a destroy. For a large mesh the
 * expected hit comes from BruteForce and Inside, which go through the triangles without using
 * Physics. Some tests set static switches on Physics or define layers, which is state that reaches
 * beyond their own objects.
 */
using System.Numerics;
using Ember;

namespace Ember.Tests.Physics;

using Physics = Ember.Physics;

public class RaycastTests : EngineTest
{
    /// <summary>
    /// Compares by straight-line distance instead of per component, so tol bounds the total error;
    /// the message shows both vectors on failure.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The collider keeps its default size of 1 per side, so scale is also the box's full extent: a
    /// box at z = 5 with scale 1 has its front face at z = 4.5.
    /// </summary>
    static BoxCollider Box(Vector3 position, Vector3 euler, Vector3 scale, string name = "box")
    {
        var go = new GameObject(name);
        go.transform.localPosition = position;
        go.transform.localEulerAngles = euler;
        go.transform.localScale = scale;
        return go.AddComponent<BoxCollider>();
    }

    /// <summary>A floor (y = 0, x and z in [-5, 5], facing up) and a wall (z = 3, facing -Z), two triangles each.</summary>
    static Mesh FloorAndWall()
    {
        // Vertices 0 to 3 are the floor and 4 to 7 the wall. Tests rely on this order: triangles 0
        // and 1 are floor, 2 and 3 are wall, and keeping only the first four vertices or first six
        // indices removes just the wall.
        var mesh = new Mesh
        {
            vertices = new[]
            {
                new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 5), new Vector3(5, 0, -5),
                new Vector3(-5, 0, 3), new Vector3(-5, 4, 3), new Vector3(5, 4, 3), new Vector3(5, 0, 3),
            },
        };
        // Clockwise seen from the side each faces.
        mesh.triangles = new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7 };
        return mesh;
    }

    /// <summary>
    /// Scale is uniform, so a distance measured in the mesh grows by the same factor along each
    /// axis.
    /// </summary>
    static MeshCollider MeshObject(Mesh mesh, Vector3 position, Vector3 euler, float scale)
    {
        var go = new GameObject("mesh");
        go.transform.localPosition = position;
        go.transform.localEulerAngles = euler;
        go.transform.localScale = new Vector3(scale);
        var mc = go.AddComponent<MeshCollider>();
        mc.sharedMesh = mesh;
        return mc;
    }

    [Fact]
    public void Rotation_and_scale_of_a_box_decide_where_the_ray_meets_it()
    {
        // A box stretched 4 along its Z and turned a quarter about Y lies across the ray's path.
        var box = Box(new Vector3(0, 0, 5), new Vector3(0, 90, 0), new Vector3(1, 1, 4));
        // The quarter turn puts the length of 4 along X, reaching x = ±2, and leaves a thickness
        // of 1 along Z. The near face is then at z = 4.5, which is 14.5 from the origin at z =
        // -10.
        Assert.True(Physics.Raycast(new Vector3(1.5f, 0, -10), Vector3.UnitZ, out var hit));
        Assert.Same(box, hit.collider);
        Assert.Equal(14.5f, hit.distance, 4);
        Near(new Vector3(1.5f, 0, 4.5f), hit.point);
        Near(-Vector3.UnitZ, hit.normal);
        Assert.Same(box.gameObject, hit.gameObject);
        Assert.Same(box.transform, hit.transform);
        // Just beyond its stretched half length the ray passes by.
        Assert.False(Physics.Raycast(new Vector3(2.1f, 0, -10), Vector3.UnitZ, out _));
    }

    [Fact]
    public void A_box_turned_45_degrees_is_met_on_a_slanted_face()
    {
        // The turn points a vertical edge at the ray's side. Aiming at x = 0.1 instead of 0 keeps
        // the ray off that edge, where two faces meet and the normal would be ambiguous.
        Box(new Vector3(0, 0, 5), new Vector3(0, 45, 0), Vector3.One);
        float s = MathF.Sqrt(0.5f);
        Assert.True(Physics.Raycast(new Ray(new Vector3(0.1f, 0, 0), Vector3.UnitZ), out var hit));
        // Solves s * 0.1 - s * (z - 5) = 0.5, the plane of the slanted face half a unit from the
        // box centre. With s about 0.7071 this gives z of about 4.393.
        Assert.Equal(5f - (0.5f - 0.1f * s) / s, hit.distance, 4);
        Near(new Vector3(s, 0, -s), hit.normal);
    }

    [Fact]
    public void The_first_hit_is_the_nearest_whatever_order_the_colliders_were_made_in()
    {
        // The far box is made first, so a query that returned the first collider in creation order
        // would fail.
        var far = Box(new Vector3(0, 0, 10), Vector3.Zero, Vector3.One, "far");
        var near = Box(new Vector3(0, 0, 4), Vector3.Zero, new Vector3(2, 2, 2), "near");
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.collider);
        Assert.Equal(3f, hit.distance, 4);

        // RaycastAll must return its hits sorted by distance: the near front face is at 4 - 1 = 3,
        // the far one at 10 - 0.5 = 9.5. A limit of 5 therefore leaves one.
        var all = Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(new Collider[] { near, far }, all.Select(h => h.collider).ToArray());
        Assert.Equal(new[] { 3f, 9.5f }, all.Select(h => MathF.Round(h.distance, 4)).ToArray());
        Assert.Single(Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 5f));
    }

    [Theory]
    // origin x, sphere scale on Y, expected distance (NaN: miss)
    [InlineData(0f, 1f, 9.5f)]
    [InlineData(0f, 3f, 8.5f)] // the radius follows the largest axis scale
    [InlineData(1f, 3f, 8.881966f)] // 10 - sqrt(1.5² - 1²)
    [InlineData(1f, 1f, float.NaN)]
    public void Spheres_are_hit_on_their_scaled_radius(float x, float scaleY, float expected)
    {
        var go = new GameObject("ball");
        go.transform.position = new Vector3(0, 0, 10);
        go.transform.localScale = new Vector3(1, scaleY, 1);
        go.AddComponent<SphereCollider>();
        // Default radius is 0.5, so a Y scale of 3 gives 1.5 in all directions, even though X and
        // Z are unscaled. At x = 1 that sphere is hit, while the radius of 0.5 is missed.
        bool hit = Physics.Raycast(new Vector3(x, 0, 0), Vector3.UnitZ, out var info);
        // NaN stands for a miss and needs IsNaN, because NaN does not compare equal to itself.
        if (float.IsNaN(expected)) { Assert.False(hit); return; }
        Assert.True(hit);
        Assert.Equal(expected, info.distance, 3);
        // A sphere's normal points from its centre through the hit point, even when the object's
        // scale is uneven.
        Near(Vector3.Normalize(info.point - new Vector3(0, 0, 10)), info.normal);
    }

    [Fact]
    public void A_ray_that_starts_inside_a_solid_does_not_hit_it()
    {
        var go = new GameObject("ball");
        go.AddComponent<SphereCollider>().radius = 2f;
        Box(new Vector3(0, 0, 5), Vector3.Zero, Vector3.One);
        // The ray starts at the centre of the sphere and must also ignore the surface on its way
        // out, reaching the box behind it.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.IsType<BoxCollider>(hit.collider);
        // Starts inside the box with the sphere behind it, so nothing is left to hit.
        Assert.False(Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out _));
    }

    [Fact]
    public void Capsules_are_hit_on_their_body_and_their_ends()
    {
        var go = new GameObject("pill");
        go.transform.position = new Vector3(0, 0, 5);
        var cap = go.AddComponent<CapsuleCollider>(); // along Y, radius 0.5, height 2
        // With radius 0.5 and height 2 the straight part spans y from -0.5 to 0.5, so y = 0.3
        // meets the side and not a rounded end.
        Assert.True(Physics.Raycast(new Vector3(0, 0.3f, 0), Vector3.UnitZ, out var body));
        Assert.Equal(4.5f, body.distance, 4);
        Near(-Vector3.UnitZ, body.normal);
        Assert.True(Physics.Raycast(new Vector3(0, 5, 5), -Vector3.UnitY, out var top));
        Assert.Equal(4f, top.distance, 4); // the top end is at y = 1
        Near(Vector3.UnitY, top.normal);
        cap.direction = 0; // lying along X: the top is now at y = 0.5
        // Lying along X, the straight part spans x from -0.5 to 0.5. At x = 0.4 the ray meets it
        // at y = 0.5, and 5 - 0.5 = 4.5.
        Assert.True(Physics.Raycast(new Vector3(0.4f, 5, 5), -Vector3.UnitY, out var side));
        Assert.Equal(4.5f, side.distance, 4);
    }

    [Fact]
    public void A_mesh_floor_and_wall_are_hit_front_faces_first_with_their_normals()
    {
        var mc = MeshObject(FloorAndWall(), Vector3.Zero, Vector3.Zero, 1f);
        var eye = new Vector3(0, 1, 0);

        // This ray lands exactly on the diagonal shared by the two floor triangles, so points on
        // an edge have to count as hits.
        Assert.True(Physics.Raycast(eye, -Vector3.UnitY, out var down));
        Assert.Same(mc, down.collider);
        Assert.Equal(1f, down.distance, 4);
        Near(Vector3.UnitY, down.normal);

        Assert.True(Physics.Raycast(eye, Vector3.UnitZ, out var ahead));
        Assert.Equal(3f, ahead.distance, 4);
        Near(-Vector3.UnitZ, ahead.normal);
        // The wall's triangles come after the two of the floor, hence indices 2 and 3; either is
        // accepted.
        Assert.InRange(ahead.triangleIndex, 2, 3);

        // The direction has length √2, not 1. Distance is still expected in world units, √2 to the
        // point (0, 0, 1), so it must not be given as a multiple of the direction passed in.
        Assert.True(Physics.Raycast(eye, new Vector3(0, -1, 1), out var slant));
        Assert.Equal(MathF.Sqrt(2f), slant.distance, 4);
        Near(new Vector3(0, 0, 1), slant.point);

        // Distance limit: the wall is 3 away.
        Assert.False(Physics.Raycast(eye, Vector3.UnitZ, 2.9f));
        Assert.True(Physics.Raycast(eye, Vector3.UnitZ, 3.1f));

        // Layer masks apply to meshes as to any collider.
        LayerMask.Define(9, "Stage");
        // The object stays on layer 9 for the rest of the test, so the later hit from behind also
        // needs the default mask to include that layer.
        mc.gameObject.layer = 9;
        Assert.False(Physics.Raycast(eye, Vector3.UnitZ, 10f, LayerMask.GetMask("Default")));
        Assert.True(Physics.Raycast(eye, Vector3.UnitZ, 10f, LayerMask.GetMask("Stage")));

        // From behind the wall its back face lets the ray through, unless back faces are asked for.
        var behind = new Vector3(0, 1, 5);
        Assert.False(Physics.Raycast(behind, -Vector3.UnitZ, out _));
        Physics.queriesHitBackfaces = true;
        Assert.True(Physics.Raycast(behind, -Vector3.UnitZ, out var back));
        Assert.Equal(2f, back.distance, 4);
        // The reported normal is turned towards the ray: the wall itself faces -Z, but its back
        // face answers with +Z.
        Near(Vector3.UnitZ, back.normal);
    }

    [Fact]
    public void A_mesh_follows_its_object_turned_and_scaled()
    {
        // Turned half round and doubled: the wall stands at z = 10 - 6 = 4 and faces +Z.
        MeshObject(FloorAndWall(), new Vector3(0, 0, 10), new Vector3(0, 180, 0), 2f);
        Assert.True(Physics.Raycast(new Vector3(0, 1, 20), -Vector3.UnitZ, out var hit));
        Assert.Equal(16f, hit.distance, 3);
        Near(Vector3.UnitZ, hit.normal);
        Assert.False(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _)); // its back
        // Doubling takes the floor from x = ±5 to ±10, so x = 9 hits only if the scale is applied.
        Assert.True(Physics.Raycast(new Vector3(9, 3, 10), -Vector3.UnitY, out var floor)); // the floor reaches x = ±10
        Assert.Equal(3f, floor.distance, 3);
    }

    [Fact]
    public void A_mesh_collider_sees_its_mesh_change()
    {
        var mesh = FloorAndWall();
        MeshObject(mesh, Vector3.Zero, Vector3.Zero, 1f);
        // Querying before the edit matters: geometry kept from this first ray would have to be
        // renewed when the triangles change, without sharedMesh being assigned again.
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _));
        mesh.triangles = new[] { 0, 1, 2, 0, 2, 3 }; // the wall goes
        Assert.False(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _));
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), -Vector3.UnitY, out _));
    }

    [Fact]
    public void Triangles_left_pointing_past_shrunk_vertices_are_skipped()
    {
        var mesh = FloorAndWall();
        MeshObject(mesh, Vector3.Zero, Vector3.Zero, 1f);
        // The index list still has twelve entries, the last six naming vertices 4 to 7 that no
        // longer exist. The query must pass over them without failing and still find the floor.
        mesh.vertices = mesh.vertices[..4]; // the wall's triangles now point nowhere
        Assert.False(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _));
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), -Vector3.UnitY, out var floor));
        Assert.Equal(1f, floor.distance, 4);
    }

    [Fact]
    public void A_large_mesh_finds_the_same_hits_as_testing_every_triangle()
    {
        // A bumpy 40 x 40 grid: enough triangles for a deep tree.
        const int n = 40;
        var verts = new List<Vector3>();
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                verts.Add(new Vector3(x, MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.5f), z));
        var tris = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // a is the cell's corner in row z and b the one above it in row z + 1; rows hold n
                // + 1 = 41 vertices. For x = 0, z = 1 that gives a = 41 and b = 82. The winding
                // makes both triangles face up, towards the rays.
                int a = z * (n + 1) + x, b = a + n + 1;
                tris.AddRange(new[] { a, b, b + 1, a, b + 1, a + 1 });
            }
        var mesh = new Mesh { vertices = verts.ToArray() };
        mesh.triangles = tris.ToArray();
        MeshObject(mesh, Vector3.Zero, Vector3.Zero, 1f);

        // The fixed seed repeats the same 200 rays on each run on a given runtime, so a failure
        // can be reproduced.
        var rng = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            var o = new Vector3((float)rng.NextDouble() * n, 5f, (float)rng.NextDouble() * n);
            // Rays lean at most 0.5 sideways per unit down along X and Z, and the surface slopes
            // at most 0.7 and 0.5. They therefore meet only front faces (0.35 + 0.25 < 1), which
            // lets BruteForce ignore facing. Near the border a ray can leave the grid and miss, so
            // hit and miss are compared too.
            var d = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, -1f, (float)rng.NextDouble() - 0.5f));
            Assert.True(Physics.Raycast(o, d, out var hit) == BruteForce(verts, tris, o, d, out float expected));
            if (!float.IsPositiveInfinity(expected)) Assert.Equal(expected, hit.distance, 3);
        }
    }

    /// <summary>
    /// Intersects the ray with each triangle's plane, keeps the smallest distance whose point lies
    /// inside the triangle, and leaves best at infinity on a miss. d must be a unit vector for best
    /// to be a length.
    /// </summary>
    static bool BruteForce(List<Vector3> v, List<int> t, Vector3 o, Vector3 d, out float best)
    {
        best = float.PositiveInfinity;
        for (int i = 0; i < t.Count; i += 3)
        {
            var plane = Plane.CreateFromVertices(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            float denom = Vector3.Dot(plane.Normal, d);
            // A ray almost parallel to the plane would make the division below blow up.
            if (MathF.Abs(denom) < 1e-9f) continue;
            // Puts o + d * dist into the plane equation. For the plane y = 0, a start at y = 5 and
            // a direction straight down, it is -(5 + 0) / -1 = 5.
            float dist = -(Vector3.Dot(plane.Normal, o) + plane.D) / denom;
            if (dist < 0f) continue;
            var p = o + d * dist;
            if (Inside(p, v[t[i]], v[t[i + 1]], v[t[i + 2]], plane.Normal)) best = MathF.Min(best, dist);
        }
        return !float.IsPositiveInfinity(best);
    }

    /// <summary>
    /// The point is inside when it lies on the inner side of all three edges, measured against n.
    /// Since n comes from the same a, b, c, either winding works. The small negative tolerance
    /// accepts points on an edge, so rounding does not open gaps between neighbouring triangles.
    /// </summary>
    static bool Inside(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 n) =>
        Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= -1e-5f
        && Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= -1e-5f
        && Vector3.Dot(Vector3.Cross(a - c, p - c), n) >= -1e-5f;

    [Fact]
    public void Layer_masks_choose_what_the_ray_can_hit()
    {
        LayerMask.Define(8, "Field");
        var field = Box(new Vector3(0, 0, 3), Vector3.Zero, Vector3.One, "field");
        field.gameObject.layer = 8;
        // Its front face at z = 1.25 is nearer than the field's at 2.5, so the default ray reaches
        // the field only by skipping layer 2.
        var ignored = Box(new Vector3(0, 0, 1.5f), Vector3.Zero, new Vector3(0.5f), "ignored");
        ignored.gameObject.layer = 2; // "Ignore Raycast"

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var byDefault));
        Assert.Same(field, byDefault.collider);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var everything, float.PositiveInfinity, Physics.AllLayers));
        Assert.Same(ignored, everything.collider);
        // Neither named layer holds a box here: the two are on layers 8 and 2.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity, LayerMask.GetMask("Default", "UI")));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity, LayerMask.GetMask("Field")));
    }

    [Fact]
    public void Triggers_are_passed_through_unless_asked_for()
    {
        var trigger = Box(new Vector3(0, 0, 2), Vector3.Zero, Vector3.One, "trigger");
        trigger.isTrigger = true;
        var solid = Box(new Vector3(0, 0, 5), Vector3.Zero, Vector3.One, "solid");
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(solid, hit.collider);
        // The trigger is in front of the solid, so which collider comes back shows whether
        // triggers counted. The argument on the call applies while the static switch is still
        // untouched.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
        Assert.Same(trigger, hit.collider);
        Physics.queriesHitTriggers = true;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(trigger, hit.collider);
        // Ignore on the call wins over queriesHitTriggers, which is now true.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(solid, hit.collider);
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_colliders_are_not_hit()
    {
        var box = Box(new Vector3(0, 0, 3), Vector3.Zero, Vector3.One);
        box.enabled = false;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        // Each state is undone before the next is tried, so every miss has a single cause.
        box.enabled = true;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        box.gameObject.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        box.gameObject.SetActive(true);
        EngineObject.Destroy(box.gameObject);
        // The box only has to be gone after a step, not directly after Destroy.
        Host.Step();
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
    }

    [Fact]
    public void A_hit_on_a_collider_under_a_body_reports_the_body_transform()
    {
        var root = new GameObject("train");
        var rb = root.AddComponent<Rigidbody>();
        var child = new GameObject("seat");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(0, 0, 4);
        var box = child.AddComponent<BoxCollider>();
        // The collider sits on the child and the body on its parent. hit.transform follows the
        // body, while hit.gameObject stays with the collider; without a body both belong to the
        // collider's object.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(box, hit.collider);
        Assert.Same(rb, hit.rigidbody);
        Assert.Same(root.transform, hit.transform);
        Assert.Same(child, hit.gameObject);
        Assert.Same(rb, box.attachedRigidbody);
    }

    [Fact]
    public void Moving_the_object_moves_its_collider()
    {
        var box = Box(new Vector3(0, 0, 3), Vector3.Zero, Vector3.One);
        // Reading the bounds first means a stored value must be renewed after the move. No step
        // runs before the rays, so changes to position and size have to show at once: 8 - 0.5 =
        // 7.5, then 8 - 1.5 = 6.5.
        Assert.Equal(2.5f, box.bounds.min.Z, 4);
        box.transform.position = new Vector3(0, 0, 8);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(7.5f, hit.distance, 4);
        box.size = new Vector3(1, 1, 3);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(6.5f, hit.distance, 4);
    }

    [Fact]
    public void Sphere_overlap_finds_touching_colliders()
    {
        var a = Box(new Vector3(2, 0, 0), Vector3.Zero, Vector3.One, "a");
        Box(new Vector3(5, 0, 0), Vector3.Zero, Vector3.One, "b");
        // Box a starts at x = 1.5, so radius 1.6 reaches it and 1.4 falls short.
        Assert.Equal(new Collider[] { a }, Physics.OverlapSphere(Vector3.Zero, 1.6f));
        Assert.False(Physics.CheckSphere(Vector3.Zero, 1.4f));
        var buffer = new Collider[4];
        // The sphere spans x from 2.4 to 4.6 and so overlaps a, ending at 2.5, and b, starting at
        // 4.5. The result is the number found, not the buffer's length of 4.
        Assert.Equal(2, Physics.OverlapSphereNonAlloc(new Vector3(3.5f, 0, 0), 1.1f, buffer));
    }
}
