/*
 * Gives the overloads of BinaryWriter.Write a separate name for each value type, so the method
 * name fixes how many bytes go out: WriteByte of 1 emits one byte, WriteInt of 1 emits four. No
 * state is kept here; position and text encoding belong to the writer passed in.
 */
namespace Networks;

/// <summary>Typed writes for the scripts, each forwarding to the binary writer (little-endian; text length-prefixed UTF-8).</summary>
public static class BinaryWriterExtentions
{
    public static void WriteByte(this BinaryWriter writer, byte value) => writer.Write(value);

    public static void WriteSbyte(this BinaryWriter writer, sbyte value) => writer.Write(value);

    public static void WriteBool(this BinaryWriter writer, bool value) => writer.Write(value);

    public static void WriteShort(this BinaryWriter writer, short value) => writer.Write(value);

    public static void WriteUShort(this BinaryWriter writer, ushort value) => writer.Write(value);

    public static void WriteInt(this BinaryWriter writer, int value) => writer.Write(value);

    public static void WriteUInt(this BinaryWriter writer, uint value) => writer.Write(value);

    public static void WriteLong(this BinaryWriter writer, long value) => writer.Write(value);

    public static void WriteULong(this BinaryWriter writer, ulong value) => writer.Write(value);

    public static void WriteFloat(this BinaryWriter writer, float value) => writer.Write(value);

    public static void WriteDouble(this BinaryWriter writer, double value) => writer.Write(value);

    public static void WriteDecimal(this BinaryWriter writer, decimal value) => writer.Write(value);

    /// <summary>
    /// Encoded by the writer's encoding, so the byte count varies; a lone surrogate makes the
    /// writer throw.
    /// </summary>
    public static void WriteChar(this BinaryWriter writer, char value) => writer.Write(value);

    /// <summary>
    /// Writes no count, unlike WriteString, so the reader must know how many characters follow.
    /// </summary>
    public static void WriteChars(this BinaryWriter writer, char[] chars) => writer.Write(chars);

    public static void WriteChars(this BinaryWriter writer, char[] chars, int index, int count) => writer.Write(chars, index, count);

    /// <summary>
    /// The prefix is the encoded byte count in 7-bit groups: one byte up to 127, two from 128.
    /// </summary>
    public static void WriteString(this BinaryWriter writer, string value) => writer.Write(value);

    /// <summary>
    /// Raw bytes without a length; write one first if the reader needs it.
    /// </summary>
    public static void WriteBuffer(this BinaryWriter writer, byte[] buffer) => writer.Write(buffer);

    public static void WriteBuffer(this BinaryWriter writer, byte[] buffer, int index, int count) => writer.Write(buffer, index, count);
}
