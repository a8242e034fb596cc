using DataCenterSystem;
using Kiln.Engine;
using Kiln.Saves.CrashChild;

// Usage: crash <folder>          saves "counter" = last value + 1, + 2, ... through the file store until killed,
//                                printing "start <value>" once and "saved <value>" after each completed save.
//        save <folder> <key> <text>   saves one text and prints "saved".
//        race <folder> <first> <count>   prints "ready", waits for a line on its input, then saves "counter" =
//                                        first, first + 1, ... (count saves) and prints "done".
using var host = new HeadlessHost();
App.PersistentDataPath = args[1];
var service = new DataService_Entity();

switch (args[0])
{
    case "save":
        service.SaveOrUpdate_File(args[2], args[3]).GetAwaiter().GetResult();
        Console.WriteLine("saved");
        return 0;
    case "crash":
        // A large incompressible neighbour makes every save rewrite a big file, widening the window a kill can hit.
        if (!service.ContainsKey_File("filler").GetAwaiter().GetResult())
            service.SaveOrUpdate_File("filler", Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(96 * 1024))).GetAwaiter().GetResult();
        var start = service.ContainsKey_File("counter").GetAwaiter().GetResult()
            ? service.LoadData_File<CrashRecord>("counter").GetAwaiter().GetResult()
            : CrashRecord.Of(0);
        if (!start.IsWhole) { Console.WriteLine("torn " + start.Value); return 2; }
        Console.WriteLine("start " + start.Value);
        for (var i = start.Value + 1; ; i++)
        {
            service.SaveOrUpdate_File("counter", CrashRecord.Of(i)).GetAwaiter().GetResult();
            Console.WriteLine("saved " + i);
        }
    case "race":
        var first = int.Parse(args[2]);
        var count = int.Parse(args[3]);
        Console.WriteLine("ready");
        Console.ReadLine();
        for (var i = first; i < first + count; i++) service.SaveOrUpdate_File("counter", CrashRecord.Of(i)).GetAwaiter().GetResult();
        Console.WriteLine("done");
        return 0;
    default:
        Console.Error.WriteLine("unknown mode " + args[0]);
        return 1;
}
