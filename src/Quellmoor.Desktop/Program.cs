/*
 * Turns the command line into one DesktopOptions and hands it to Launcher.Run. Each option is
 * declared, added to the root command and read in the action through the same object, so a new one
 * needs all three steps. The options don't exclude one another here: when several modes are given,
 * the order of the checks in Launcher.Run and RunGame decides, with --bench first.
 */
using System.CommandLine;
using Quellmoor.Desktop;

StartupMarks.Mark(StartupMarks.Main);
// two pools: level 100 played in a window peaks 7 MB lower than with the C library's own limit, frames as before
Quellmoor.Engine.RaylibBackend.NativeHeap.LimitPools(2);

var dataDir = CommandLineValues.Folder("--data-dir", "Folder for settings, logs and downloaded data (default: the per-user application data folder).");
var headless = new Option<bool>("--headless") { Description = "Run without a window." };
// Left out, it stays null, which RunWindow takes as a player's session without a frame limit,
// while RunHeadless falls back to 600.
var frames = CommandLineValues.WholeNumber("--frames", "Run this many frames, then quit.", min: 1);
// RunWindow asks for the picture just before the last frame: with --frames 10 it runs 9, makes the
// request, then runs 1.
var screenshot = new Option<string?>("--screenshot") { Description = "Save a picture of the last frame to this PNG file (with --frames)." };
var bench = new Option<bool>("--bench") { Description = "Print performance figures and quit." };
// Combined with --headless it plays that one level and prints its outcome; with --shots it narrows
// the pictures to that level.
var level = CommandLineValues.WholeNumber("--level", "Start in this level.", min: 1);
var autoplay = new Option<bool>("--autoplay") { Description = "Let the autopilot steer." };
var lang = new Option<string?>("--lang") { Description = "Interface language (en, ru), overriding the system language." };
var server = new Option<string?>("--server") { Description = "Game server address to use." };
// Wins over --server: the address is then neither checked nor used. With neither option, a game
// run tries to reserve the server inside the game.
var offline = new Option<bool>("--offline") { Description = "Play without a game server." };
var verbose = new Option<bool>("--verbose") { Description = "Echo every log line, with stack traces, to the console (default: warnings and errors, one line each)." };
var screens = new Option<string?>("--screens") { Description = "Save a picture of every window and both HUD faces, in English and Russian, to this folder." };
var shots = new Option<string?>("--shots") { Description = "Save pictures of levels 1, 4, 10, 25 and 46 in every theme (playing, dying, winning) to this folder." };
var gallery = new Option<bool>("--gallery") { Description = "Show every object, character and theme in one scene." };

// The folder may be left out, so presence and value are read separately below: a bare --validate
// gives Validate true and a null ValidateFolder.
var validate = new Option<string?>("--validate")
{
    Description = "Play every level of FOLDER (default: the shipped pack) with the autopilot on all cores and print a table; exits non-zero when a level is unwinnable.",
    Arity = ArgumentArity.ZeroOrOne,
    HelpName = "FOLDER",
};
var plot = new Option<string?>("--plot") { Description = "With --validate: draw death rate and target time per level into this PNG file." };
var attempts = new Option<int>("--attempts") { Description = "With --validate: noisy autopilot attempts per level (default 8).", DefaultValueFactory = _ => 8 };
// RunValidation passes this name as text when it builds its worker command, so the two must change
// together.
var validateWorker = new Option<bool>("--validate-worker") { Hidden = true };
var startupProbe = new Option<bool>("--startup-probe") { Hidden = true };
var editor = new Option<string?>("--editor")
{
    Description = "Open the level editor on FOLDER (default: \"Levels\" in the data folder), with its \".txt\" level documents.",
    Arity = ArgumentArity.ZeroOrOne,
    HelpName = "FOLDER",
};
var editorReport = new Option<bool>("--editor-report") { Hidden = true };
// StartGame clamps this to between 0 and half the sectors of a layer, and turns NaN or infinity
// into 0.
var autoplayNoise = new Option<float>("--autoplay-noise")
{
    Description = "With --autoplay: the autopilot's hand aims up to this many sectors off, a new seed each attempt, as --validate's noisy attempts do (it can die).",
};
var assets = new Option<string?>("--assets") { Description = "Content folder (default: the one next to the executable)." };

var root = new RootCommand("Quellmoor — bounce down the tower.")
{
    dataDir, headless, frames, screenshot, bench, level, autoplay, lang, server, offline, gallery, screens, shots, verbose,
    validate, plot, attempts, validateWorker, startupProbe, assets, editor, editorReport, autoplayNoise,
};

root.SetAction(parse => Launcher.Run(new DesktopOptions
{
    DataDir = parse.GetValue(dataDir),
    Headless = parse.GetValue(headless),
    Frames = parse.GetValue(frames),
    Screenshot = parse.GetValue(screenshot),
    Bench = parse.GetValue(bench),
    Level = parse.GetValue(level),
    Autoplay = parse.GetValue(autoplay),
    AutoplayNoise = parse.GetValue(autoplayNoise),
    Lang = parse.GetValue(lang),
    Server = parse.GetValue(server),
    Offline = parse.GetValue(offline),
    Gallery = parse.GetValue(gallery),
    Screens = parse.GetValue(screens),
    Shots = parse.GetValue(shots),
    Verbose = parse.GetValue(verbose),
    Validate = parse.GetResult(validate) is not null,
    ValidateFolder = parse.GetValue(validate),
    Plot = parse.GetValue(plot),
    Attempts = parse.GetValue(attempts),
    ValidateWorker = parse.GetValue(validateWorker),
    StartupProbe = parse.GetValue(startupProbe),
    AssetsDir = parse.GetValue(assets),
    Editor = parse.GetResult(editor) is not null,
    EditorFolder = parse.GetValue(editor),
    EditorReport = parse.GetValue(editorReport),
}));

// The arguments are first used here, so the action above runs only within this call.
return CommandLineValues.Invoke(root, args);
