namespace Whirlbrawl.Desktop.Hosting;

/// <summary>
/// What a run plays: registers its scenes, resources and services on the fresh world and names
/// the scene to start with. The game's content provides one; <c>--demo</c> picks the built-in arena.
/// </summary>
public interface IGameSetup
{
    string Name { get; }

    /// <summary>Called once when the window's host has opened a sound device, before the window opens.</summary>
    void SpeakerOpened()
    {
    }

    /// <summary>Called once, after the world and the host's services exist and before the first frame.</summary>
    void Configure(HostContext context);

    /// <summary>The build index loaded first.</summary>
    int StartScene => 0;
}
