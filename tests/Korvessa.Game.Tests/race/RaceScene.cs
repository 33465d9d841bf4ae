/*
 * Wires up a complete race without running it: the constructor creates input, checkpoints,
 * countdown, manager, panels, car templates and grid slots, and hands them to the components that
 * use them. The manager creates the racing cars later, once the host runs, so Car, Player, Body,
 * Report and Drive need at least one frame first. Between construction and that frame a test can
 * still change any setting. Report and Drive then act on the manager and the checkpoint triggers
 * directly, without waiting for physics.
 */
using System.Numerics;
using Korvessa.Engine;
using Korvessa.Engine.Physics;
using Korvessa.Engine.UI;
using Korvessa.Engine.UI.Controls;
using Korvessa.Engine.UI.Drawing;
using Korvessa.Engine.UI.Events;
using Korvessa.Engine.UI.Layout;

namespace Korvessa.Game.Tests.Race;

/// <summary>
/// A small race in code: checkpoints every 50 m along +Z, a grid of slots, bare car templates (a tag,
/// a name, a driver, place markers), the race manager with its HUD texts, the start panel and a
/// countdown of four numbers. Nothing moves unless a test moves it.
/// </summary>
public sealed class RaceScene
{
    /// <summary>
    /// The racers count includes the player, so 4 means the player and three opponents; it must be
    /// at least 1, since 0 would ask for an array of length -1.
    /// </summary>
    public RaceScene(int racers = 4, int checkpoints = 5, bool startCutscene = false, float timeScale = 1f, int totalLaps = 3,
        bool bodies = false)
    {
        Input = new SceneObject("Input").AddComponent<InputSystem>();
        Input.autoSwitchPlatform = false;

        Checkpoints = new SceneObject("Checkpoints").AddComponent<Checkpoint_Manager>();
        // The number given to each trigger must equal its index in the list, because cars use that
        // number to find their next checkpoint. Checkpoint 2, for example, stands at Z = 100.
        for (var i = 0; i < checkpoints; i++)
        {
            var cp = new SceneObject("Checkpoint " + i);
            cp.SetParent(Checkpoints.SceneObject, keepWorldPose: false);
            cp.Transform.Position = new Vector3(0f, 1f, 50f * i);
            cp.AddComponent<BoxCollider>().IsTrigger = true;
            cp.AddComponent<Checkpoint_Trigger>().currentCheckpoint = i;
            Checkpoints.checkpoints.Add(cp);
        }

        var counterObject = new SceneObject("Counter");
        Counter = counterObject.AddComponent<Start_Counter>();
        // Labels, colours and intensities are parallel arrays with one entry per number shown.
        // Indexes 0 to 3 give "3", "2", "1" and "GO", red for the first three and green for the
        // last.
        Counter.counters = new SceneObject[4];
        Counter.colors = new Engine.Rendering.Color[4];
        Counter.emissionIntensity = new float[4];
        var canvas = UIFactory.Canvas("HUD");
        for (var i = 0; i < 4; i++)
        {
            Counter.counters[i] = UIFactory.Label(canvas, i < 3 ? (3 - i).ToString() : "GO", 64f).SceneObject;
            Counter.colors[i] = i < 3 ? Engine.Rendering.Color.Red : Engine.Rendering.Color.Green;
            Counter.emissionIntensity[i] = 2f;
        }

        Manager = new SceneObject("Race Manager").AddComponent<Race_Manager>();
        Manager.startCutscene = startCutscene;
        Manager.timeScale = timeScale;
        Manager.totalLaps = totalLaps;
        Manager.playerInfo = UIFactory.Label(canvas, "", 20f, name: "Pos");
        Manager.lapInfo = UIFactory.Label(canvas, "", 20f, name: "Lap");
        // One HUD line per racer, since the standings write a line for the whole field.
        Manager.racerInfo = new Text?[racers];
        for (var i = 0; i < racers; i++)
            Manager.racerInfo[i] = UIFactory.Label(canvas, "", 20f, name: "Line " + i);

        StartUI = UIFactory.Element(canvas, "Start UI").SceneObject;
        Panel = StartUI.AddComponent<Start_Finish_UI>();
        Panel.totalScores = UIFactory.Label(StartUI, "", 20f, name: "Coins");
        Panel.startButton = UIFactory.Element(StartUI, "Start Button").SceneObject;
        Panel.finishRaceMenu = UIFactory.Element(StartUI, "Finish Menu").SceneObject;
        // Hidden from the start, so a test that finds it active knows that finishing the race
        // opened it.
        Panel.finishRaceMenu.SetActive(false);
        Panel.goldIcon = UIFactory.Element(StartUI, "Gold").SceneObject;
        Panel.bronzeIcon = UIFactory.Element(StartUI, "Bronze").SceneObject;
        Panel.silverIcon = UIFactory.Element(StartUI, "Silver").SceneObject;
        Panel.noAward = UIFactory.Element(StartUI, "None").SceneObject;
        Panel.positions = new Text?[racers];
        Panel.driversName = new Text?[racers];
        for (var i = 0; i < racers; i++)
        {
            // The place numbers are fixed here, while the names stay empty for the game to fill
            // in.
            Panel.positions[i] = UIFactory.Label(StartUI, (i + 1).ToString(), 20f);
            Panel.driversName[i] = UIFactory.Label(StartUI, "", 20f);
        }

        RaceUI = UIFactory.Element(canvas, "Race UI").SceneObject;
        Panel.raceUI = RaceUI;
        // StartUI is given to the manager as both start panel and finish panel, so both phases
        // show the same object and differ only in which of its children are active.
        Manager.startUI = StartUI;
        Manager.raceUI = RaceUI;
        Manager.raceFinishUI = StartUI;

        Manager.playerPrefabs = new[] { CarTemplate("Player", "You", bodies) };
        // Opponent templates are stored one below their racer id: "Racer 1" is at index 0 here but
        // at index 1 in carPositions, behind the player.
        Manager.racerPrefabs = new SceneObject[racers - 1];
        for (var i = 1; i < racers; i++)
            Manager.racerPrefabs[i - 1] = CarTemplate("Racer", "Racer " + i, bodies);
        Manager.spawnPositions = new SceneObject[racers];
        for (var i = 0; i < racers; i++)
        {
            var slot = new SceneObject("Slot " + i);
            // Slots alternate left and right, 6 m apart in depth: slot 0 is at (-3, 0.5, -8), slot
            // 1 at (3, 0.5, -14). The whole grid lies behind the start line at Z = 0, so no car
            // starts on it.
            slot.Transform.Position = new Vector3(i % 2 == 0 ? -3f : 3f, 0.5f, -8f - 6f * i);
            Manager.spawnPositions[i] = slot;
        }
    }

    public InputSystem Input { get; }

    public Checkpoint_Manager Checkpoints { get; }

    public Start_Counter Counter { get; }

    public Race_Manager Manager { get; }

    public SceneObject StartUI { get; }

    public Start_Finish_UI Panel { get; }

    public SceneObject RaceUI { get; }

    /// <summary>
    /// The index is the racer id and stays with the car; it does not follow the standings.
    /// </summary>
    public Car_Position Car(int racerID) => Manager.carPositions[racerID];

    public Car_Position Player => Manager.carPositions[0];

    public Checkpoint_Trigger Checkpoint(int k) => Checkpoints.checkpoints[k].GetComponent<Checkpoint_Trigger>()!;

    /// <summary>Sends a progress key for a racer as its reporting sequence would.</summary>
    public void Report(int racerID, int lap, int checkpoint, float distance) =>
        Manager.Update_Position(racerID, Car_Position.FormatKey(lap, checkpoint, distance));

    /// <summary>Touches checkpoints in order, as a car driving round would.</summary>
    public void Drive(Car_Position car, params int[] checkpoints)
    {
        // Touches run at once and in the order given, even if checkpoints are skipped or repeated.
        // No frame passes, so HUD texts lag behind until the host steps.
        foreach (var k in checkpoints)
            Checkpoint(k).Touch(car.SceneObject);
    }

    /// <summary>The car's rigid body (floating, no gravity), when the scene was built with bodies.</summary>
    public RigidBody Body(int racerID) => Car(racerID).SceneObject.GetComponent<RigidBody>()!;

    /// <summary>
    /// Builds the car that the manager works from. Body and shell are optional because tests that
    /// move cars only through reports and touches need no physics.
    /// </summary>
    private static SceneObject CarTemplate(string tag, string name, bool body)
    {
        var car = new SceneObject(name) { Tag = tag };
        if (body)
        {
            var rigid = car.AddComponent<RigidBody>();
            rigid.Mass = 1000f;
            rigid.UseGravity = false;
            // The collider sits on a child, so whatever handles a contact has to get from the
            // shell back to the car above it.
            var shell = new SceneObject("Shell");
            shell.SetParent(car, keepWorldPose: false);
            shell.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1f, 4f);
        }

        var position = car.AddComponent<Car_Position>();
        position.RacerName = name;
        // Eight markers are made whatever the field size, indexed by place counted from 0, which
        // covers a field of up to eight.
        position.localPositions = new SceneObject[8];
        for (var i = 0; i < 8; i++)
        {
            var marker = new SceneObject("Place " + (i + 1));
            marker.SetParent(car, keepWorldPose: false);
            position.localPositions[i] = marker;
        }

        car.AddComponent<Car_AI>();
        // The object is handed over as a template. Tests must therefore look up cars through
        // carPositions and not hold on to what is built here.
        return car.MakeTemplate();
    }
}
