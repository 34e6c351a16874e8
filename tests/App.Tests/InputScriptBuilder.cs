using System.Globalization;
using System.Text;

namespace Vorbix.App.Tests;

/// <summary>
/// Writes an --input script line by line, each line stamped with a frame a given number of frames after the one before.
/// </summary>
public sealed class InputScriptBuilder
{
    private readonly StringBuilder text = new();
    private readonly List<string> shots = [];
    private int frame = 1;

    /// <summary>The file names of the shots asked for, in script order.</summary>
    public IReadOnlyList<string> Shots => shots;

    public void Add(string line, int after = 2)
    {
        frame += after;
        text.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(line).Append('\n');
    }

    /// <summary>A shot of that frame into FOLDER/NAME; gives back NAME.</summary>
    public string Shot(string folder, string name, int after = 20)
    {
        shots.Add(name);
        Add("shot " + Path.Combine(folder, name), after);
        return name;
    }

    public void WriteTo(string path) => File.WriteAllText(path, text.ToString());

    public override string ToString() => text.ToString();
}
