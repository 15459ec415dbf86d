using Hullabrig.Learning;
using Hullabrig.Platform;
using static Hullabrig.Learning.WordlarkSettings;

// One take of a word from the default microphone, the way the practice area records it:
//   <data folder> <word>
// The world runs at real time until the take is saved (or failed). Log lines go to standard output; the
// last line is "SAVED <full path>" or "NOT SAVED", and the exit code is 0 only when the take was saved.

if (args.Length != 2)
{
    Console.WriteLine("usage: <data folder> <word>");
    return 2;
}
var world = new World("recording");
world.Log.AddSink(new ConsoleLogSink());
ApplicationState.Of(world).SetPersistentDataPath(args[0]);
WordlarkAudioManager manager;
using (world.Enter())
    manager = world.CreateObject("WordlarkAudio").AddComponent<WordlarkAudioManager>();

var clock = System.Diagnostics.Stopwatch.StartNew();
double last = 0;
bool started;
using (world.Enter()) started = manager.RecordVoice(WordLevel.Level1, WordListCategory.Nouns, args[1]);
while (started && clock.Elapsed.TotalSeconds < 10)
{
    Thread.Sleep(10);
    double now = clock.Elapsed.TotalSeconds;
    world.Step((float)(now - last));
    last = now;
    bool recording;
    using (world.Enter()) recording = manager.IsRecording();
    if (!recording) break;
}
string? path;
using (world.Enter())
    path = manager.HasVoiceRecording(WordLevel.Level1, WordListCategory.Nouns, args[1])
        ? Path.Combine(Application.persistentDataPath!, manager.GetRecordingPath(WordLevel.Level1, WordListCategory.Nouns, args[1])!)
        : null;
Console.WriteLine(path != null ? "SAVED " + path : "NOT SAVED");
return path != null ? 0 : 1;
