using Bublo.Platform.Engine;

// usage: LockHolder DATA_DIR
// Prints "locked" once it holds the folder's lock (or "refused: ..." and exits 1), then holds it until its
// standard input ends or it is killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: LockHolder DATA_DIR");
    return 2;
}
Directory.CreateDirectory(args[0]);
var outcome = DataFolderLock.TryAcquire(args[0], out var held, out var problem);
if (outcome != DataFolderLock.Outcome.Acquired)
{
    Console.Out.WriteLine($"refused: {outcome} {problem}");
    return 1;
}
using (held)
{
    Console.Out.WriteLine("locked");
    Console.Out.Flush();
    Console.In.ReadToEnd();
}
return 0;
