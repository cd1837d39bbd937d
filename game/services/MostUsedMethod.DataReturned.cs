namespace Tallyshot.Game.Services;

public sealed partial class MostUsedMethod
{
    /// <summary>A count and a list of package names, as a package query could return them (nothing produces one yet).</summary>
    public struct DataReturned
    {
        int dataReturned_int;
        List<string>? dataReturned_list;

        public int count { readonly get => dataReturned_int; set => dataReturned_int = value; }
        public List<string>? Packages { readonly get => dataReturned_list; set => dataReturned_list = value; }
    }
}
