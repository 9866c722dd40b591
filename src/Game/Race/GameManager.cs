using System.Collections;
using Kartwheel.Game.Audio;
using Kartwheel.Game.Core;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Track;
using Kartwheel.Platform.Cameras;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Motion;
using Kartwheel.Platform.UI;

namespace Kartwheel.Game.Race;

/// <summary>
/// Opens every race: puts the karts on the grid, flies the intro camera, counts down with beeps
/// and announces the start. Holds the race-wide statics the other race components read.
/// </summary>
public class GameManager : Component
{
    public VirtualCamera? backCamera;
    public VirtualCamera? frontCamera;
    public PathFollower? introCamFollower;
    public SmoothPath? trackPath;
    public TextLabel? countDownText;
    public int countDownTime = 3;
    public float startDelay = 1f;
    public Sound? beebNormal;
    public Sound? beebFinish;
    public int playerSpawnIndex;
    public int playerCharacterIndex;
    public List<Character> characters = new();

    public event Action? OnCountDown;
    public event Action? OnRaceStarted;

    public static GameManager? I => null;
    public static Kart? player;
    public static bool raceStarted;
    public static List<Kart> Karts { get; set; } = new();

    public void SpawnKarts() { }
    public void StartRace() { OnRaceStarted?.Invoke(); OnCountDown?.Invoke(); }
    public void EnableIntroCart() { }
    public IEnumerator CountDown() { yield break; }
}
