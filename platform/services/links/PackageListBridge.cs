namespace Tallyshot.Platform.Services.Links;

/// <summary>
/// A stand-in Android runtime for tests: a device with the given installed packages. It answers
/// only the calls that reach the package list (the current activity, its package manager, the
/// installed packages, their size, an entry and its package name), records every call in order,
/// and can be told to fail at one call to show what a failing device does.
/// </summary>
public sealed class PackageListBridge : IAndroidBridge
{
    readonly List<string> packages;
    readonly List<string> calls = new();

    public PackageListBridge(params string[] installedPackages) => packages = new List<string>(installedPackages);

    /// <summary>Every call so far, as "getPackageManager", "get(2)", "packageName", ...</summary>
    public IReadOnlyList<string> Calls => calls;

    /// <summary>A call (as recorded in <see cref="Calls"/>) that throws instead of answering; none by default.</summary>
    public string? FailAt { get; set; }

    /// <summary>How many times the installed packages were listed (one per walk).</summary>
    public int Walks => calls.Count(static c => c == "getInstalledPackages(0)");

    public void ClearCalls() => calls.Clear();

    public IAndroidObject GetStaticObject(string className, string fieldName)
    {
        Record($"{className}.{fieldName}");
        if (className != IAndroidBridge.PlayerClass || fieldName != IAndroidBridge.CurrentActivityField)
            throw new InvalidOperationException($"no static field {className}.{fieldName}");
        return new Node(this, NodeKind.Activity, -1);
    }

    void Record(string call)
    {
        calls.Add(call);
        if (call == FailAt) throw new InvalidOperationException($"the device failed at {call}");
    }

    enum NodeKind { Activity, PackageManager, PackageList, PackageInfo }

    sealed class Node(PackageListBridge bridge, NodeKind kind, int index) : IAndroidObject
    {
        public IAndroidObject CallObject(string method)
        {
            bridge.Record(method);
            if (kind == NodeKind.Activity && method == "getPackageManager") return new Node(bridge, NodeKind.PackageManager, -1);
            throw Missing(method);
        }

        public IAndroidObject CallObject(string method, int argument)
        {
            bridge.Record($"{method}({argument})");
            if (kind == NodeKind.PackageManager && method == "getInstalledPackages") return new Node(bridge, NodeKind.PackageList, -1);
            if (kind == NodeKind.PackageList && method == "get")
            {
                if (argument < 0 || argument >= bridge.packages.Count) throw new ArgumentOutOfRangeException(nameof(argument), $"no package at {argument}");
                return new Node(bridge, NodeKind.PackageInfo, argument);
            }
            throw Missing(method);
        }

        public int CallInt(string method)
        {
            bridge.Record(method);
            if (kind == NodeKind.PackageList && method == "size") return bridge.packages.Count;
            throw Missing(method);
        }

        public string GetString(string field)
        {
            bridge.Record(field);
            if (kind == NodeKind.PackageInfo && field == "packageName") return bridge.packages[index];
            throw new InvalidOperationException($"a {kind} has no field {field}");
        }

        InvalidOperationException Missing(string method) => new($"a {kind} has no method {method}");
    }
}
