using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Text;

namespace PinballArcade.Game.Wallet;

/// <summary>
/// The save file's bytes: one MS-NRBF (binary remoting format) record of class "JuegoData" from
/// the library "Assembly-CSharp", members "Monedas" then "BolsaMonedas", both Int32. Older builds
/// of the game wrote exactly these 150 bytes, so the writer reproduces them byte for byte; the
/// reader is the framework's safe NRBF decoder, and accepts only that class with those two
/// 32-bit members.
/// </summary>
internal static class SaveRecord
{
    public const int Length = 150;

    private const string LibraryName = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    private const string ClassName = "JuegoData";
    private const string CoinsMember = "Monedas";
    private const string BagMember = "BolsaMonedas";

    public static byte[] Encode(int monedas, int bolsaMonedas)
    {
        var bytes = new byte[Length];
        Encode(bytes, monedas, bolsaMonedas);
        return bytes;
    }

    /// <summary>Writes the record into the first <see cref="Length"/> bytes of <paramref name="w"/>.</summary>
    public static void Encode(Span<byte> w, int monedas, int bolsaMonedas)
    {
        int at = 0;

        // SerializedStreamHeader: root id 1, header id -1, version 1.0.
        w[at++] = 0;
        at = Int32(w, at, 1);
        at = Int32(w, at, -1);
        at = Int32(w, at, 1);
        at = Int32(w, at, 0);

        // BinaryLibrary 2.
        w[at++] = 12;
        at = Int32(w, at, 2);
        at = String(w, at, LibraryName);

        // ClassWithMembersAndTypes: object 1, the class name, two primitive Int32 members, library 2.
        w[at++] = 5;
        at = Int32(w, at, 1);
        at = String(w, at, ClassName);
        at = Int32(w, at, 2);
        at = String(w, at, CoinsMember);
        at = String(w, at, BagMember);
        w[at++] = 0;
        w[at++] = 0;
        w[at++] = 8;
        w[at++] = 8;
        at = Int32(w, at, 2);
        at = Int32(w, at, monedas);
        at = Int32(w, at, bolsaMonedas);

        // MessageEnd.
        w[at++] = 11;
        if (at != Length)
        {
            throw new InvalidOperationException($"save record is {at} bytes, not {Length}");
        }
    }

    /// <summary>Reads a record; null for anything but a "JuegoData" with two Int32 balances.</summary>
    public static JuegoData? Decode(Stream stream)
    {
        try
        {
            var record = NrbfDecoder.Decode(stream, new PayloadOptions(), leaveOpen: true);
            if (record is not ClassRecord data || data.TypeName.FullName != ClassName)
            {
                return null;
            }

            if (!data.HasMember(CoinsMember) || !data.HasMember(BagMember))
            {
                return null;
            }

            if (data.GetRawValue(CoinsMember) is not int monedas || data.GetRawValue(BagMember) is not int bolsa)
            {
                return null;
            }

            return new JuegoData(monedas, bolsa);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The decoder reports malformed input with several exception types; any of them
            // means the file is not a record this game wrote.
            return null;
        }
    }

    private static int Int32(Span<byte> w, int at, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(w[at..], value);
        return at + 4;
    }

    // Every string here is shorter than 128 bytes, so its length prefix is one byte.
    private static int String(Span<byte> w, int at, string value)
    {
        int n = Encoding.UTF8.GetBytes(value, w[(at + 1)..]);
        w[at] = (byte)n;
        return at + 1 + n;
    }
}
