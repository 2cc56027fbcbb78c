using System.Numerics;
using Ember;

namespace Kiln;

/// <summary>
/// Watches the primary pointer for one camera: a press or release casts a ray through the pointer at the
/// "Button" layer and hands the event to the receiver on the first object hit.
/// </summary>
public class RaycastButton : Behaviour
{
    static int mask = -1;

    [SerializeField] Camera? m_Camera;
    [SerializeField] float m_RayDistance = 100f;
    [SerializeField] bool m_Interactable = true;

    Action? update;

    static RaycastButton() => ResetHook.Register(static () => mask = -1);

    /// <summary>The mask of the "Button" layer, worked out on first use.</summary>
    public static int Mask
    {
        get
        {
            // Kept once the layer exists; a lookup before the content named its layers is not kept.
            if (mask == -1)
            {
                int m = LayerMask.GetMask("Button");
                if (m == 0) return 0;
                mask = m;
            }
            return mask;
        }
    }

    public Camera? Camera
    {
        get => m_Camera;
        set => m_Camera = value;
    }

    public float RayDistance
    {
        get => m_RayDistance;
        set => m_RayDistance = value;
    }

    public bool interactable
    {
        get => m_Interactable;
        set => m_Interactable = value;
    }

    protected override void Start()
    {
        update ??= OnUpdate;
        UpdateManager.Add(update);
    }

    protected override void OnDestroy()
    {
        if (update != null) UpdateManager.Remove(update);
    }

    protected virtual void OnUpdate()
    {
        if (m_Camera == null || !m_Interactable) return;
        if (Input.GetMouseButtonDown(0)) Check(ButtonState.Down);
        if (Input.GetMouseButtonUp(0)) Check(ButtonState.UpAsButton);
    }

    protected void Check(ButtonState state)
    {
        var cam = m_Camera;
        if (cam == null) return;
        var receiver = Hit(cam);
        if (state == ButtonState.Down)
        {
            pressed = receiver;
            pressedAt = Input.mousePosition;
        }
        else
        {
            // The finger stayed where it pressed but what it pressed moved on under it (a hop, a sway, a glide):
            // the tap is still the pressed one's.
            if (receiver != pressed && pressed != null && pressed.isActiveAndEnabled
                && Vector2.Distance(Input.mousePosition, pressedAt) <= FingerReach.Pixels)
                receiver = pressed;
            pressed = null;
        }
        if (receiver != null) Notify(receiver, state);
    }

    RaycastButtonReceiver? pressed;
    Vector2 pressedAt;

    /// <summary>The receiver of what the ray through the pointer hits first; none when that has none of its own.</summary>
    RaycastButtonReceiver? Hit(Camera cam)
    {
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        if (!Physics.Raycast(ray, out var hit, m_RayDistance, Mask)) return null;
        return hit.collider.gameObject.GetComponent<RaycastButtonReceiver>();
    }

    protected virtual void Notify(RaycastButtonReceiver receiver, ButtonState state)
    {
        switch (state)
        {
            case ButtonState.UpAsButton: receiver.MouseUpAsButtonNotify(); break;
            case ButtonState.Down: receiver.MouseDownNotify(); break;
        }
    }
}
