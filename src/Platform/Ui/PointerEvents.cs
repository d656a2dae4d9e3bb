using System.Numerics;
using Veltrane.Platform.Core;

namespace Veltrane.Platform.Ui;

/// <summary>
/// The pointer as UI handlers see it. Positions are screen pixels with the origin bottom-left and y up.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>0 for the mouse's left button and the first finger.</summary>
    public int PointerId { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>Pixels moved since the previous event of this press.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object that took the press (its down or click handler), if any.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The element the ray hit when the press began.</summary>
    public GameObject? RawPointerPress { get; internal set; }

    /// <summary>The element under the pointer now.</summary>
    public GameObject? PointerCurrent { get; internal set; }

    /// <summary>The object receiving drag events, if any.</summary>
    public GameObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Unscaled seconds of the press.</summary>
    public float PressTime { get; internal set; }
}

public interface IUiEventHandler { }

/// <summary>The pointer went down on this element (or a child that does not take it itself).</summary>
public interface IPointerDownHandler : IUiEventHandler { void OnPointerDown(PointerEventData e); }

/// <summary>The press that began on this element ended, wherever the pointer is.</summary>
public interface IPointerUpHandler : IUiEventHandler { void OnPointerUp(PointerEventData e); }

/// <summary>The press began and ended on this element.</summary>
public interface IPointerClickHandler : IUiEventHandler { void OnPointerClick(PointerEventData e); }

/// <summary>Once, at the first move of a press that began on this element.</summary>
public interface IBeginDragHandler : IUiEventHandler { void OnBeginDrag(PointerEventData e); }

/// <summary>Each frame in which the pointer moved during a press that began on this element.</summary>
public interface IDragHandler : IUiEventHandler { void OnDrag(PointerEventData e); }

/// <summary>The dragged press ended.</summary>
public interface IEndDragHandler : IUiEventHandler { void OnEndDrag(PointerEventData e); }

public interface IPointerEnterHandler : IUiEventHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IUiEventHandler { void OnPointerExit(PointerEventData e); }
