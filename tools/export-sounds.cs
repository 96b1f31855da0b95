#:project ../src/Quillfray.Game/Quillfray.Game.csproj

// Writes every synthesised sound of the game as a WAV file, to listen to or inspect:
//   dotnet run tools/export-sounds.cs -- [output directory, default ./out/sounds]
using System.Diagnostics;
using Quillfray.Game.Audio.Synth;

var directory = args.Length > 0 ? args[0] : Path.Combine("out", "sounds");
var watch = Stopwatch.StartNew();
foreach (var path in WavWriter.ExportAll(directory))
{
    Console.WriteLine(path);
}

Console.WriteLine($"{SoundBank.Sounds.Count} sounds in {watch.ElapsedMilliseconds} ms");
