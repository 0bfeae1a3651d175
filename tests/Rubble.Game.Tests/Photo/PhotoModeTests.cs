/*
 * Checks photo mode and screenshots by driving a headless game through injected input. Play builds
 * the engine, loads the play scene and advances frames on request; a test presses keys through it
 * and then reads the camera, interface and time state. The F12 test also puts a FakeWindow in
 * place of the capture backend and calls WritePending itself, since a requested picture is written
 * in that later step. The folder test calls the Screenshots path functions without a game. The
 * observer, the backend and XDG_PICTURES_DIR are shared by the whole process, so they are reset in
 * finally blocks.
 */
using System.Text.RegularExpressions;

namespace Rubble.Game.Tests.Photo;

/// <summary>Photo mode's free camera hands the view and the interface back as they were; F12 writes a named picture.</summary>
public class PhotoModeTests
{
    /// <summary>
    /// Owns one running game. The constructor ends with the play scene loaded and 40 frames run,
    /// and disposing it disposes the host.
    /// </summary>
    private sealed class Play : IDisposable
    {
        public readonly HeadlessHost host;
        public readonly InputInjector input = new();
        public GameEngine E => host.Engine;

        public Play()
        {
            // An engine left by an earlier test is disposed before the new host is made.
            GameEngine.TryCurrent?.Dispose();
            TestHost.ConsentAnswered();
            host = new HeadlessHost(new EngineOptions { Headless = true, Seed = 3, DataDirectory = TestHost.NewDataDir(), ScreenWidth = 1280, ScreenHeight = 720 });
            E.Input.Source = input;
            GameInstaller.Install(E);
            CameraInstaller.Install(E);
            // The map is chosen before the scene loads, so that the scene starts with it.
            GameBootstrap.EnsurePersistent().mapid = 0;
            E.Scenes.LoadImmediately(E.Scenes.IndexOf(GameScenes.Play));
            host.Run(40);
        }

        public void Frames(int n) => host.Run(n);

        /// <summary>
        /// Press and release fall in different frames, so one call advances the game by two frames.
        /// </summary>
        public void Key(KeyCode k)
        {
            input.KeyDown(k);
            Frames(1);
            input.KeyUp(k);
            Frames(1);
        }

        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// If the lookup by name gives no canvas, the fallback searches inactive ones too and knows the
    /// interface by the UIController on the same object. First throws when there is none.
    /// </summary>
    private static Canvas Hud() => GameObject.Find(HudContent.ResourcePath)?.GetComponent<Canvas>()
        ?? EngineObject.FindObjectsOfType<Canvas>(includeInactive: true).First(c => c.GetComponent<UIController>() != null);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Photo_mode_flies_its_own_camera_and_puts_camera_views_interface_and_time_back(bool pausedBefore)
    {
        using var p = new Play();
        var cam = Camera.main!;
        var gc = GameController.Instance!;
        // In the paused case the game is already stopped when photo mode opens, so leaving must
        // not start it again.
        if (pausedBefore) { p.Key(KeyCode.Space); Assert.True(TimeController.instance!.paused); }
        var rig = GameObject.Find("CameraRig/Overview")!.transform;
        // Taken before photo mode opens; the position, rotation and field of view are later
        // compared with no tolerance.
        var (pos0, rot0, fov0, rig0) = (cam.transform.position, cam.transform.rotation, cam.fieldOfView, rig.position);
        var posts = new List<EventID>();
        // Collects the events posted from here on, for the check near the end that none has a name
        // starting with Cooldown.
        EventDispatcher.PostObserver = (id, _) => posts.Add(id);
        try
        {
            p.Key(KeyCode.O);
            var photo = PhotoMode.Current!;
            Assert.True(photo.active);
            Assert.False(Hud().enabled);
            // Game time stands still here, yet the camera must fly below, so its movement cannot
            // depend on scaled time.
            Assert.Equal(0f, Time.timeScale);
            Assert.Equal(GameState.Pausing, gc.gameState);
            Assert.True(photo.canvas!.gameObject.activeInHierarchy);

            // W flies along the view (not the overview rig, whose keys these are in play).
            p.input.KeyDown(KeyCode.W);
            p.Frames(30);
            p.input.KeyUp(KeyCode.W);
            p.Frames(1);
            var moved = cam.transform.position - pos0;
            // 30 frames are about half a second, so the camera should cover about 0.5 of its speed
            // along the view; the band allows a tenth either way.
            Assert.InRange(Vector3.Dot(moved, cam.transform.forward), photo.speed * 0.4f, photo.speed * 0.6f);
            Assert.Equal(rig0, rig.position);
            // The right button held turns it; the wheel narrows the lens.
            float yaw = photo.View.yaw;
            // The pointer is placed a frame before the button goes down, so the jump to 600 is not
            // counted as part of the drag.
            p.input.MoveMouse(600, 300);
            p.Frames(1);
            p.input.Button(1, true);
            // Ten moves of 10 pixels take the pointer from 600 to 700, which is the 100 pixels in
            // the yaw check.
            for (int i = 1; i <= 10; i++) { p.input.MoveMouse(600 + 10 * i, 300); p.Frames(1); }
            p.input.Button(1, false);
            p.Frames(1);
            Assert.Equal(yaw + 100 * photo.lookDegreesPerPixel, photo.View.yaw, 3);
            p.input.Scroll(2f);
            p.Frames(1);
            Assert.Equal(fov0 - 2 * photo.fovStep, cam.fieldOfView, 3);
            // A click on the city fires nothing while the picture is being framed.
            p.input.Press(640, 360);
            p.Frames(1);
            p.input.Release(new Vector2(640, 360));
            p.Frames(2);
            // Both effects are switched on so that leaving has something to switch off.
            p.Key(KeyCode.G);
            p.Key(KeyCode.C);
            Assert.True(photo.depthOfField!.enabled);
            Assert.True(photo.mono!.enabled);

            p.Key(KeyCode.Escape);
            Assert.False(photo.active);
            Assert.Equal(pos0, cam.transform.position);
            Assert.Equal(rot0, cam.transform.rotation);
            Assert.Equal(fov0, cam.fieldOfView);
            Assert.True(Hud().enabled);
            Assert.False(photo.depthOfField.enabled || photo.mono.enabled);
            Assert.Equal(GameState.Playing, gc.gameState);
            Assert.Equal(pausedBefore, TimeController.instance!.paused);
            // Leaving restores the time scale that fits the earlier state: 0 if the game was
            // paused, otherwise 1.
            Assert.Equal(pausedBefore ? 0f : 1f, Time.timeScale);
            Assert.True(TimeController.instance.enabled);
            Assert.DoesNotContain(posts, id => id.ToString().StartsWith("Cooldown", StringComparison.Ordinal));
            Assert.False(EngineObject.FindObjectOfType<PauseMenu>()!.isOpen); // Escape left photo mode, no menu
            // The view stays where it was given back.
            p.Frames(10);
            Assert.Equal(pos0, cam.transform.position);
            Assert.Equal(fov0, cam.fieldOfView);
        }
        finally { EventDispatcher.PostObserver = null; }
    }

    /// <summary>
    /// Stands in for the window's capture. It really creates the file, because the naming of the
    /// next picture depends on what is already on disk.
    /// </summary>
    private sealed class FakeWindow : IScreenCaptureBackend
    {
        public readonly List<(string path, bool hintsShown)> written = new();
        public bool Ready => true;
        public void Write(string path)
        {
            // The hints are sampled at the moment of writing, as they are shown again afterwards.
            written.Add((path, PhotoMode.Current?.hints?.activeInHierarchy ?? false));
            File.WriteAllBytes(path, new byte[] { 0x89, 0x50, 0x4E, 0x47 });
        }
    }

    [Fact]
    public void F12_writes_a_picture_named_by_date_and_time_into_the_pictures_folder_and_says_so()
    {
        var pictures = TestHost.NewDataDir();
        var oldXdg = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        var oldBackend = ScreenCapture.Backend;
        var window = new FakeWindow();
        // Set before the game starts, so that pictures land in a temporary folder of this test.
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", pictures);
        ScreenCapture.Backend = window;
        try
        {
            using var p = new Play();
            p.Key(KeyCode.O);
            p.Key(KeyCode.F12);
            ScreenCapture.WritePending(); // what the window does once the frame is drawn
            // This picture may fall in the same second as the first, in which case its name needs
            // a suffix to stay distinct.
            p.Key(KeyCode.F12);
            ScreenCapture.WritePending();
            Assert.Equal(2, window.written.Count);
            Assert.All(window.written, w => Assert.False(w.hintsShown)); // the hints are not in the picture
            // Hiding the hints lasts just for the picture; they are back once it is written.
            Assert.True(PhotoMode.Current!.hints!.activeSelf);
            var files = Directory.GetFiles(Path.Combine(pictures, "Rubble")).Select(Path.GetFileName).Order().ToList();
            Assert.Equal(2, files.Count);
            Assert.Matches(new Regex(@"^Rubble_\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d(_2)?\.png$"), files[0]);
            var key = GameManager.instance!.GetComponent<ScreenshotKey>()!;
            Assert.True(key.toast!.activeInHierarchy);
            Assert.Equal(GameText.Get(TextId.PhotoSaved), key.toastLabel!.text);
            Assert.Equal(Path.GetFileName(key.lastFile), key.toastFile!.text);
            // A later visit keeps the toast's canvas on (it is no part of the interface photo mode hides).
            p.Key(KeyCode.O);
            p.Key(KeyCode.O);
            Assert.True(PhotoMode.Current.active);
            p.Key(KeyCode.F12);
            ScreenCapture.WritePending();
            Assert.Equal(3, window.written.Count);
            Assert.True(key.toast.activeInHierarchy);
            Assert.True(key.toast.GetComponentInParent<Canvas>()!.enabled);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", oldXdg);
            ScreenCapture.Backend = oldBackend;
        }
    }

    [Fact]
    public void Pictures_go_to_the_first_folder_that_can_be_made_and_never_overwrite_one()
    {
        var data = TestHost.NewDataDir();
        var blocked = Path.Combine(data, "not-a-folder");
        // A plain file under this name makes it impossible to create a Rubble folder beneath it.
        File.WriteAllText(blocked, "");
        var old = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        try
        {
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", blocked);
            var folders = Screenshots.Folders(data).ToList();
            Assert.Equal(Path.Combine(blocked, "Rubble"), folders[0]);
            Assert.EndsWith(Path.Combine("Pictures", "Rubble"), folders[1]);
            // The data folder comes last, as the fallback when the picture folders cannot be made.
            Assert.Equal(data, folders[^1]);
            Assert.NotEqual(folders[0], Screenshots.Folder(data)); // a file stands in the way: the next one
            // A relative value is passed over and does not become a folder under the working
            // directory.
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", "relative/path");
            Assert.DoesNotContain(Screenshots.Folders(data), f => f.StartsWith("relative", StringComparison.Ordinal));
        }
        finally { Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", old); }

        var when = new DateTime(2026, 12, 26, 0, 19, 39);
        var first = Screenshots.FileFor(data, when);
        Assert.Equal("Rubble_2026-12-26_00-19-39.png", Path.GetFileName(first));
        // Once the first name exists on disk, the same time gives the same name with _2 added.
        File.WriteAllText(first, "");
        Assert.Equal("Rubble_2026-12-26_00-19-39_2.png", Path.GetFileName(Screenshots.FileFor(data, when)));
    }
}
