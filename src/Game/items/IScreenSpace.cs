using System.Numerics;

namespace Bubbles.Items;

/// <summary>Turns the screen points of a flight into places on the user-interface layer.</summary>
public interface IScreenSpace
{
    Vector3 ScreenToWorld(Vector3 screen);
}
