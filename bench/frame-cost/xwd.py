"""Reads a virtual display's framebuffer (Xvfb -fbdir writes it as an XWD file), mapped, without copying it."""
import mmap
import struct


def open_framebuffer(path):
    """Answers (mapping, offset of the first pixel, bytes per line, bytes per pixel)."""
    with open(path, "rb") as f:
        m = mmap.mmap(f.fileno(), 0, access=mmap.ACCESS_READ)
    header = struct.unpack(">25I", m[0:100])
    return m, header[0] + header[19] * 12, header[12], header[11] // 8
