using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;

namespace Empina.Game.Shops;

/// <summary>
/// Turns the store's view round the two figures while the mouse (or a finger) drags across the room, so
/// the back of the clothes can be seen. A drag counts only when it starts off the interface: pressing a
/// button and sliding off it never turns the view. Each visit starts from the front.
/// </summary>
public sealed class GirarVistaLoja : Behaviour
{
    /// <summary>The point turned round (where the two stand).</summary>
    public Vector3 pivot;
    public float degreesPerPixel = 0.25f;
    /// <summary>How far either way the view may turn, degrees.</summary>
    public float maxTurn = 100f;

    private bool _placed, _dragging;
    private Vector3 _offset;
    private Quaternion _rest;
    private float _turn, _lastX;

    public float Turn => _turn;

    public override void OnEnable()
    {
        if (!_placed)
        {
            _offset = transform.position - pivot;
            _rest = transform.rotation;
            _placed = true;
        }
        _turn = 0f;
        _dragging = false;
        Apply();
    }

    public override void Update()
    {
        var input = World.Current.Input;
        float x = input.MousePosition.X;
        if (Input.GetMouseButtonDown(0)) _dragging = World.Current.UI.Raycast(input.MousePosition) == null;
        else if (!Input.GetMouseButton(0)) _dragging = false;
        else if (_dragging && x != _lastX)
        {
            _turn = Maths.Clamp(_turn + (x - _lastX) * degreesPerPixel, -maxTurn, maxTurn);
            Apply();
        }
        _lastX = x;
    }

    private void Apply()
    {
        var q = Rotation.AngleAxis(_turn, Vector3.UnitY);
        transform.position = pivot + Vector3.Transform(_offset, q);
        transform.rotation = q * _rest;
    }
}
