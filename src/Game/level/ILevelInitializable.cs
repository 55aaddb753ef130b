namespace Bubbles.Level;

/// <summary>A part of the level scene set up once, after the level's bubbles have been placed.</summary>
public interface ILevelInitializable
{
    void Initialize();
}
