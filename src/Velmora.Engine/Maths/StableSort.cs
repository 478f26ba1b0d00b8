namespace Velmora.Engine;

/// <summary>An insertion sort over the tail of a list: stable and allocation-free, for the few cameras and canvases of a frame.</summary>
internal static class StableSort
{
    public static void Sort<T>(List<T> list, int start, Comparison<T> compare)
    {
        for (int i = start + 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= start && compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
