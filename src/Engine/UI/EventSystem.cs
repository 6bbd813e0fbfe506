using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Pointer data handed to interface ray casts and callbacks (positions in bottom-left pixels).</summary>
public class PointerEventData
{
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public GameObject? pointerPress;
}

/// <summary>One interface element under a screen point, front-most first.</summary>
public struct RaycastResult
{
    public GameObject gameObject;
    public int depth;
}

/// <summary>Something that can tell which of its interface elements lie under a screen point.</summary>
public interface IUIRaycaster
{
    void Raycast(PointerEventData eventData, List<RaycastResult> results);
}

/// <summary>
/// The interface event system's ray cast of every element under a screen position. Canvases register
/// their raycasters; with no interface loaded it answers nothing.
/// </summary>
public static class EventSystem
{
    static readonly List<IUIRaycaster> Raycasters = new();
    static readonly List<RaycastResult> Scratch = new();
    static readonly PointerEventData ScratchData = new();

    public static void Register(IUIRaycaster raycaster)
    {
        if (!Raycasters.Contains(raycaster)) Raycasters.Add(raycaster);
    }

    public static void Unregister(IUIRaycaster raycaster) => Raycasters.Remove(raycaster);

    /// <summary>Every element under the pointer position of <paramref name="eventData"/>, front-most first.</summary>
    public static void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        foreach (var r in Raycasters.ToArray())
        {
            if (r is EngineObject eo && eo.IsDestroyed) { Raycasters.Remove(r); continue; }
            r.Raycast(eventData, results);
        }
        results.Sort(static (a, b) => b.depth.CompareTo(a.depth));
    }

    public static bool IsPointerOverAnyElement(Vector2 screenPosition)
    {
        ScratchData.position = screenPosition;
        RaycastAll(ScratchData, Scratch);
        bool any = Scratch.Count > 0;
        Scratch.Clear();
        return any;
    }
}
