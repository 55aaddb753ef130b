using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Engine.Container;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;

namespace Bubbles.Items;

/// <summary>Turns the screen points of a flight into places on the user-interface layer.</summary>
public interface IScreenSpace
{
    Vector3 ScreenToWorld(Vector3 screen);
}
