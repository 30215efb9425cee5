/*
 * Gives content trees something to fill in and to call: the loader sets the public fields, and
 * each operation adds a line to Calls that tells its argument type and value. Fixture trees and
 * expected error messages spell these names, so a rename has to be made there too.
 */
using System.Numerics;
using Keepsake.App.Platform;

namespace Keepsake.App.Tests.Content;

public enum ProbeMood { Calm, Busy }

/// <summary>A behaviour with a field of every kind content can set, and operations of every argument kind.</summary>
public sealed class FixtureProbe : Behaviour
{
    /// <summary>
    /// Starting values differ from those the binding test expects (count 7 against -3), so a field
    /// left unset is noticed.
    /// </summary>
    public string label = "unset";
    public int count = 7;
    public float ratio = 0.5f;
    public bool flag;
    public ProbeMood mood = ProbeMood.Calm;
    public Colour tint = Colour.White;
    public Vector2 offset;
    public Vector3 target;
    public SceneObject? other;
    public Text? caption;
    public SceneObject[] many = [];
    public List<Text> captions = new();
    public int[] numbers = [];
    public Sprite? icon;
    public Picture? art;
    public ActionList whenDone = new();
    public string untouched = "kept";

    public List<string> Calls { get; } = new();

    public void Ping() => Calls.Add("Ping");
    public void Take(int value) => Calls.Add($"int {value}");
    public void TakeText(string value) => Calls.Add($"text {value}");
    public void TakeRatio(float value) => Calls.Add($"float {value}");
    public void TakeFlag(bool value) => Calls.Add($"bool {value}");
}
