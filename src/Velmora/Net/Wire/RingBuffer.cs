/// <summary>A fixed-size byte ring: writes fail when the free space is short, reads when too little is stored.</summary>
public class RingBuffer
{
    public byte[] mBuffer;
    public int mBuffSize;
    public int mReadIndex;
    public int mWriteIndex;

    /// <summary>Bytes stored.</summary>
    public int mLength;

    public int savedReadIndex;
    public int savedBuffLength;

    public RingBuffer(int size)
    {
        mBuffSize = size;
        mBuffer = new byte[size];
    }

    /// <summary>Stores <paramref name="count"/> bytes from <paramref name="data"/> at <paramref name="offset"/>; 0, or -1 when they do not fit.</summary>
    public int Write(byte[] data, int offset, int count)
    {
        if (mBuffSize - mLength < count)
        {
            return -1;
        }
        int toEnd = mBuffSize - mWriteIndex;
        if (toEnd < count)
        {
            Array.Copy(data, offset, mBuffer, mWriteIndex, toEnd);
            Array.Copy(data, offset + toEnd, mBuffer, 0, count - toEnd);
            mWriteIndex = count - toEnd;
        }
        else
        {
            Array.Copy(data, offset, mBuffer, mWriteIndex, count);
            mWriteIndex += count;
        }
        mLength += count;
        return 0;
    }

    /// <summary>Takes <paramref name="count"/> bytes, oldest first, into <paramref name="destination"/> at <paramref name="offset"/>; 0, or -2 when fewer are stored.</summary>
    public int ReadBytes(ref byte[] destination, int offset, int count)
    {
        if (mLength < count)
        {
            return -2;
        }
        int toEnd = mBuffSize - mReadIndex;
        if (mReadIndex >= mWriteIndex && toEnd < count)
        {
            Array.Copy(mBuffer, mReadIndex, destination, offset, toEnd);
            Array.Copy(mBuffer, 0, destination, offset + toEnd, count - toEnd);
            mReadIndex = count - toEnd;
        }
        else
        {
            Array.Copy(mBuffer, mReadIndex, destination, offset, count);
            mReadIndex += count;
        }
        mLength -= count;
        return 0;
    }

    /// <summary>Notes where reading stands; nothing reads the note back.</summary>
    public int BeginRead()
    {
        savedReadIndex = mReadIndex;
        savedBuffLength = mLength;
        return 0;
    }
}
