using Ember;

namespace Kiln;

/// <summary>
/// The pointer over colliders as the main camera sees it: which collider it is over, where it was pressed,
/// and the enter, exit, press and tap notifications for the <see cref="ColliderButton"/>s on those objects.
/// One ray a frame while any collider button is switched on.
/// </summary>
internal static class ColliderPointer
{
    static readonly Action watch = Watch;
    static int listeners;
    static GameObject? over, pressed;

    static ColliderPointer() => ResetHook.Register(static () =>
    {
        listeners = 0;
        over = pressed = null;
    });

    public static void Add()
    {
        listeners++;
        // Adding again is harmless and covers a dispatcher made anew since.
        UpdateManager.Add(watch);
    }

    public static void Remove()
    {
        if (listeners == 0) return;
        if (--listeners == 0)
        {
            UpdateManager.Remove(watch);
            over = pressed = null;
        }
    }

    static void Watch()
    {
        GameObject? now = null;
        var cam = Camera.main;
        if (cam != null)
        {
            var ray = cam.ScreenPointToRay(Input.mousePosition);
            if (Physics.Raycast(ray, out var hit, cam.farClipPlane, Physics.DefaultRaycastLayers & cam.cullingMask))
                now = hit.collider.gameObject;
        }

        if (!ReferenceEquals(now, over))
        {
            var left = over;
            over = now;
            if (left != null) Send(left, Kind.Exit);
            if (now != null) Send(now, Kind.Enter);
        }
        if (Input.GetMouseButtonDown(0))
        {
            pressed = over;
            if (over != null) Send(over, Kind.Down);
        }
        if (Input.GetMouseButtonUp(0))
        {
            var was = pressed;
            pressed = null;
            if (was != null && ReferenceEquals(was, over)) Send(was, Kind.UpAsButton);
        }
    }

    enum Kind { Enter, Exit, Down, UpAsButton }

    static void Send(GameObject go, Kind kind)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ColliderButton b || b.IsDestroyed || !b.isActiveAndEnabled) continue;
            switch (kind)
            {
                case Kind.Enter: b.OnMouseEnter(); break;
                case Kind.Exit: b.OnMouseExit(); break;
                case Kind.Down: b.OnMouseDown(); break;
                case Kind.UpAsButton: b.OnMouseUpAsButton(); break;
            }
        }
    }
}
