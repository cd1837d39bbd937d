using Tallyshot.Platform;
using Tallyshot.Platform.Services;

namespace Tallyshot.Game.Shared;

/// <summary>
/// Who the game is on every platform: its application identifier (the Android package name the
/// stores list it under) and its product name. The host may register its own identity; without
/// one the game's own is used, with the engine's data folder.
/// </summary>
public static class GameIdentity
{
    public const string Identifier = "com.tallyshot.game";
    public const string ProductName = "Tallyshot";

    /// <summary>The game's identity with the engine's data folder.</summary>
    public static AppIdentity Default(Engine engine) => new(Identifier, ProductName, engine.Options.DataFolder);

    /// <summary>The identity registered with the engine, else <see cref="Default"/>.</summary>
    public static AppIdentity Of(Engine engine) => engine.Services.TryGet<AppIdentity>() ?? Default(engine);
}
