using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Quirk.Engine.Core;

namespace Quirk.Desktop.Window;

/// <summary>
/// How the window behaves around the game: F11's full screen (a borderless window over the whole
/// display), the back buffer kept to the window's size, the short shake that stands in for the
/// game's vibration, and focus and minimising, which reach the game as focus and pause.
/// </summary>
internal sealed class WindowManners
{
    private readonly Microsoft.Xna.Framework.Game game;
    private readonly GraphicsDeviceManager graphics;
    private readonly World world;
    private readonly WindowShake shake = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private Point windowedSize;
    private Point windowedPosition;
    private Point? shakeHome;

    /// <param name="letGo">Lets go of what is held when focus goes (fingers and keys), before the game hears of it.</param>
    public WindowManners(Microsoft.Xna.Framework.Game game, GraphicsDeviceManager graphics, World world, Action letGo)
    {
        this.game = game;
        this.graphics = graphics;
        this.world = world;
        game.Activated += (_, _) => world.SetFocus(true);
        game.Deactivated += (_, _) =>
        {
            letGo();
            world.SetFocus(false);
        };
    }

    public bool FullScreen { get; private set; }

    private GameWindow Window => game.Window;

    /// <summary>Full screen is a borderless window over the whole display: a plain resize that every X server honours, also without a window manager, where a mode switch can leave the window its old size.</summary>
    public void ToggleFullScreen()
    {
        if (!FullScreen)
        {
            windowedSize = new Point(graphics.PreferredBackBufferWidth, graphics.PreferredBackBufferHeight);
            windowedPosition = Window.Position;
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            Window.IsBorderless = true;
            Window.Position = Point.Zero;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
        }
        else
        {
            Window.IsBorderless = false;
            graphics.PreferredBackBufferWidth = windowedSize.X;
            graphics.PreferredBackBufferHeight = windowedSize.Y;
        }
        FullScreen = !FullScreen;
        graphics.ApplyChanges();
        if (!FullScreen) Window.Position = windowedPosition;
    }

    /// <summary>From now on the back buffer takes the window's size whenever the player resizes it.</summary>
    public void FollowResizes() => Window.ClientSizeChanged += (_, _) =>
    {
        var size = Window.ClientBounds.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        if (graphics.PreferredBackBufferWidth == size.X && graphics.PreferredBackBufferHeight == size.Y) return;
        graphics.PreferredBackBufferWidth = size.X;
        graphics.PreferredBackBufferHeight = size.Y;
        graphics.ApplyChanges();
    };

    /// <summary>
    /// Gives the back buffer the window's real size if it has another and returns that size. Without
    /// a window manager a full-screen switch may leave the window its old size (or the back buffer
    /// the screen's): the picture follows the window.
    /// </summary>
    public (int Width, int Height) FitBackBuffer()
    {
        var client = Window.ClientBounds.Size;
        var pp = game.GraphicsDevice.PresentationParameters;
        if (client.X > 0 && client.Y > 0 && (pp.BackBufferWidth != client.X || pp.BackBufferHeight != client.Y))
        {
            graphics.PreferredBackBufferWidth = client.X;
            graphics.PreferredBackBufferHeight = client.Y;
            graphics.ApplyChanges();
        }
        pp = game.GraphicsDevice.PresentationParameters;
        return (pp.BackBufferWidth, pp.BackBufferHeight);
    }

    /// <summary>The game's vibration: the window shakes for a moment.</summary>
    public void Vibrate() => shake.Start(clock.Elapsed.TotalSeconds);

    /// <summary>Moves a shaking window; full screen, the view moves inside it instead (<see cref="Shaken"/>).</summary>
    public void Shake()
    {
        if (!shake.Active && shakeHome is null) return;
        var offset = shake.Offset(clock.Elapsed.TotalSeconds);
        if (FullScreen) return;
        shakeHome ??= Window.Position;
        var home = shakeHome.Value;
        Window.Position = new Point(home.X + (int)offset.X, home.Y + (int)offset.Y);
        if (!shake.Active) shakeHome = null;
    }

    /// <summary>Where to draw the view this frame: moved by the shake when full screen.</summary>
    public Letterbox Shaken(Letterbox view)
    {
        if (!FullScreen || !shake.Active) return view;
        var offset = shake.Offset(clock.Elapsed.TotalSeconds);
        return view with { X = view.X + (int)offset.X, Y = view.Y + (int)offset.Y };
    }

    /// <summary>The window was minimised when last looked at (<see cref="LookMinimized"/>).</summary>
    public bool Minimized { get; private set; }

    /// <summary>Looks whether the window is minimised now; a change reaches the game as pause or resume.</summary>
    public bool LookMinimized()
    {
        var now = Sdl.IsMinimized(Window.Handle) ?? false;
        if (now != Minimized)
        {
            Minimized = now;
            world.SetPause(now);
        }
        return Minimized;
    }
}
