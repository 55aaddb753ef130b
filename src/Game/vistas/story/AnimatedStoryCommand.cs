namespace Bubbles.Vistas.Story;

/// <summary>A story command whose animation can be switched off just before it runs (the camera jumps instead of gliding).</summary>
public interface IAnimatedStoryCommand
{
    bool AnimationEnabled { get; set; }
}
