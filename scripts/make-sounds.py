#!/usr/bin/env python3
"""Synthesises the client's packaged sounds: the button click, a short looping tune, and the card table's
sounds (card moves and captures, the own turn, go and stop, the countdown tick, win and lose, and one
sound for each table effect).

Deterministic (a fixed-seed noise generator), standard library only; the tune is converted to OGG with ffmpeg.
Run from the repository root:  python3 scripts/make-sounds.py
"""
import math
import os
import struct
import subprocess
import wave

RATE = 44100
OUT = os.path.join(os.path.dirname(__file__), "..", "src", "Client", "Assets", "Sounds")


def write_wav(path, samples):
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        frames = b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s)) * 32767)) for s in samples)
        w.writeframes(frames)


def button_click():
    """A soft wooden tap: a fast-decaying sine pair with a short pitch drop."""
    length = int(RATE * 0.09)
    out = []
    phase1 = phase2 = 0.0
    for n in range(length):
        t = n / RATE
        f1 = 1400.0 - 600.0 * min(1.0, t / 0.03)
        phase1 += 2 * math.pi * f1 / RATE
        phase2 += 2 * math.pi * 2350.0 / RATE
        env = math.exp(-t * 55.0) * min(1.0, n / 40.0)
        out.append(0.55 * env * (math.sin(phase1) + 0.3 * math.sin(phase2) * math.exp(-t * 90.0)))
    return out


def note_freq(semitones_from_a4):
    return 440.0 * 2.0 ** (semitones_from_a4 / 12.0)


def pluck(freq, dur, amp):
    """A plucked-string voice (decaying harmonics), gentle enough to loop under the menus."""
    length = int(RATE * dur)
    out = []
    for n in range(length):
        t = n / RATE
        env = math.exp(-t * 3.2) * min(1.0, n / 120.0)
        s = (math.sin(2 * math.pi * freq * t)
             + 0.35 * math.sin(2 * math.pi * 2 * freq * t) * math.exp(-t * 2.0)
             + 0.12 * math.sin(2 * math.pi * 3 * freq * t) * math.exp(-t * 4.0))
        out.append(amp * env * s)
    return out


def background_tune():
    """Eight bars of a pentatonic melody over a bass drone; the tail folds onto the start so it loops."""
    beat = 0.5  # 120 beats per minute
    # Semitones from A4 in a major pentatonic on C (C D E G A); None is a rest.
    melody = [3, 7, 10, 7, 12, 10, 7, None,
              5, 7, 10, 14, 12, None, 10, 7,
              3, 5, 7, 10, 7, 5, 3, None,
              0, 3, 5, 7, 5, 3, 0, None]
    bass = [-21, -21, -16, -16, -18, -18, -21, -21]  # C2 C2 F2 F2 D#2.. one per bar of four beats
    total = int(RATE * beat * len(melody))
    mix = [0.0] * total
    for i, semis in enumerate(melody):
        if semis is None:
            continue
        start = int(RATE * beat * i)
        for k, s in enumerate(pluck(note_freq(semis), beat * 2.5, 0.22)):
            mix[(start + k) % total] += s
    for bar, semis in enumerate(bass):
        start = int(RATE * beat * 4 * bar)
        for k, s in enumerate(pluck(note_freq(semis), beat * 5, 0.16)):
            mix[(start + k) % total] += s
    peak = max(abs(s) for s in mix) or 1.0
    return [0.8 * s / peak for s in mix]


class Noise:
    """A fixed-seed linear congruential generator, so every run writes the same bytes."""

    def __init__(self, seed):
        self.state = seed

    def next(self):
        self.state = (self.state * 1103515245 + 12345) & 0x7FFFFFFF
        return self.state / 0x3FFFFFFF - 1.0


def silence(seconds):
    return [0.0] * int(RATE * seconds)


def mix(*parts):
    """Adds (start seconds, samples) parts into one buffer."""
    length = max(int(RATE * start) + len(samples) for start, samples in parts)
    out = [0.0] * length
    for start, samples in parts:
        offset = int(RATE * start)
        for k, v in enumerate(samples):
            out[offset + k] += v
    return out


def normalise(samples, peak=0.85):
    top = max(abs(v) for v in samples) or 1.0
    return [peak * v / top for v in samples]


def slap(seconds, seed, brightness, amp=1.0):
    """A card hitting the felt: filtered noise with a fast decay and a low body thump."""
    noise = Noise(seed)
    out = []
    low = 0.0
    for n in range(int(RATE * seconds)):
        t = n / RATE
        low += brightness * (noise.next() - low)
        body = math.sin(2 * math.pi * 140 * t) * math.exp(-t * 60)
        out.append(amp * (low * math.exp(-t * 45) + 0.5 * body) * min(1.0, n / 30))
    return out


def swish(seconds, seed):
    """A card sliding: noise whose brightness rises then falls."""
    noise = Noise(seed)
    out = []
    low = 0.0
    length = int(RATE * seconds)
    for n in range(length):
        x = n / length
        low += (0.05 + 0.25 * math.sin(math.pi * x)) * (noise.next() - low)
        out.append(0.6 * low * math.sin(math.pi * x))
    return out


def tone(freq, seconds, amp=0.5, decay=4.0, harmonics=(1.0, 0.3, 0.12), glide=0.0, attack=0.004):
    """A bell-like voice; glide bends the pitch by that many semitones over the note."""
    out = []
    phase = 0.0
    length = int(RATE * seconds)
    for n in range(length):
        t = n / RATE
        f = freq * 2.0 ** (glide * n / length / 12.0)
        phase += 2 * math.pi * f / RATE
        env = math.exp(-t * decay) * min(1.0, t / attack)
        out.append(amp * env * sum(h * math.sin((i + 1) * phase) for i, h in enumerate(harmonics)))
    return out


def chord(freqs, seconds, amp=0.3, decay=3.0):
    return mix(*[(0.0, tone(f, seconds, amp, decay)) for f in freqs])


def arpeggio(semitones, step, seconds, amp=0.4, decay=5.0):
    return mix(*[(i * step, tone(note_freq(s), seconds, amp, decay)) for i, s in enumerate(semitones)])


def boom(seconds, seed):
    """A low explosion: a falling sine under rumbling noise."""
    noise = Noise(seed)
    out = []
    low = 0.0
    for n in range(int(RATE * seconds)):
        t = n / RATE
        low += 0.02 * (noise.next() - low)
        sweep = math.sin(2 * math.pi * (90 - 50 * min(1.0, t / seconds)) * t)
        out.append((6 * low + 0.8 * sweep) * math.exp(-t * 5) * min(1.0, n / 60))
    return out


def rattle(seconds, seed):
    """Cards shaken in a hand: short slaps repeated quickly."""
    return mix(*[(i * 0.07, slap(0.06, seed + i, 0.5, 0.7 - 0.05 * i)) for i in range(8)])


def chirp(start_hz, end_hz, seconds, amp=0.4):
    out = []
    phase = 0.0
    length = int(RATE * seconds)
    for n in range(length):
        x = n / length
        phase += 2 * math.pi * (start_hz + (end_hz - start_hz) * x) / RATE
        out.append(amp * math.sin(phase) * math.sin(math.pi * x))
    return out


def gong(freq, seconds):
    return tone(freq, seconds, 0.5, 2.2, harmonics=(1.0, 0.6, 0.35, 0.25, 0.15))


TABLE_SOUNDS = {
    # The card table's own sounds.
    "CardMove": lambda: normalise(mix((0.0, swish(0.10, 11)), (0.07, slap(0.08, 12, 0.35, 0.6))), 0.6),
    "CardCapture": lambda: normalise(mix((0.0, slap(0.12, 21, 0.6)), (0.09, slap(0.12, 22, 0.5, 0.8))), 0.8),
    "MyTurn": lambda: normalise(arpeggio([7, 12], 0.12, 0.45, decay=6.0), 0.6),
    "Go": lambda: normalise(mix((0.0, tone(note_freq(3), 0.5, glide=7, decay=3.0)), (0.12, chord([note_freq(10), note_freq(15)], 0.45))), 0.85),
    "Stop": lambda: normalise(mix((0.0, tone(note_freq(10), 0.3, decay=6)), (0.18, tone(note_freq(3), 0.45, decay=4)), (0.18, slap(0.15, 31, 0.4))), 0.85),
    "Countdown": lambda: normalise(tone(1900, 0.06, decay=90, harmonics=(1.0, 0.0, 0.0, 0.0, 0.0, 0.0, 0.0, 0.4)), 0.55),
    "Win": lambda: normalise(mix((0.0, arpeggio([3, 7, 10, 15], 0.11, 0.6)), (0.45, chord([note_freq(15), note_freq(19), note_freq(22)], 0.9, 0.3, 2.5))), 0.85),
    "Lose": lambda: normalise(arpeggio([10, 6, 3, -2], 0.16, 0.6, decay=3.5), 0.7),
    # One sound for each table effect.
    "FxPpeok": lambda: normalise(tone(note_freq(5), 0.5, glide=-12, decay=4, harmonics=(1.0, 0.5)), 0.8),
    "FxSelfPpeok": lambda: normalise(mix((0.0, tone(note_freq(5), 0.25, glide=-7)), (0.2, arpeggio([5, 12, 17], 0.08, 0.4))), 0.8),
    "FxGetPpeok": lambda: normalise(mix((0.0, slap(0.12, 41, 0.6)), (0.1, arpeggio([0, 7, 12], 0.08, 0.4))), 0.8),
    "FxDdadak": lambda: normalise(mix((0.0, slap(0.1, 51, 0.7)), (0.12, slap(0.1, 52, 0.7)), (0.24, tone(note_freq(12), 0.3, decay=8))), 0.85),
    "FxJjok": lambda: normalise(mix((0.0, chirp(900, 2400, 0.09)), (0.12, tone(note_freq(19), 0.25, decay=10))), 0.7),
    "FxClearField": lambda: normalise(mix((0.0, swish(0.45, 61)), (0.3, arpeggio([12, 16, 19, 24], 0.06, 0.35))), 0.85),
    "FxBomb": lambda: normalise(boom(0.9, 71), 0.9),
    "FxShake": lambda: normalise(rattle(0.6, 81), 0.8),
    "FxGwang3": lambda: normalise(chord([note_freq(3), note_freq(7), note_freq(10)], 1.0), 0.8),
    "FxBiGwang": lambda: normalise(mix((0.0, chord([note_freq(0), note_freq(3), note_freq(7)], 1.0)), (0.0, swish(0.5, 91))), 0.8),
    "FxGwang4": lambda: normalise(arpeggio([3, 7, 10, 15], 0.09, 1.0, decay=2.5), 0.8),
    "FxGwang5": lambda: normalise(mix((0.0, arpeggio([3, 7, 10, 15, 19], 0.08, 1.0, decay=2.2)), (0.4, gong(note_freq(-9), 1.0))), 0.85),
    "FxGodori": lambda: normalise(mix((0.0, chirp(2200, 3200, 0.08)), (0.15, chirp(2600, 3600, 0.08)), (0.3, chirp(2000, 3000, 0.1)), (0.45, chirp(2400, 3800, 0.12))), 0.7),
    "FxHongdan": lambda: normalise(gong(note_freq(-5), 1.0), 0.8),
    "FxCheongdan": lambda: normalise(gong(note_freq(-2), 1.0), 0.8),
    "FxChodan": lambda: normalise(gong(note_freq(2), 1.0), 0.8),
    "FxFirstPickWin": lambda: normalise(mix((0.0, slap(0.1, 101, 0.5)), (0.1, arpeggio([7, 12, 19], 0.09, 0.5))), 0.8),
    "FxFirstPickLose": lambda: normalise(mix((0.0, slap(0.1, 111, 0.5)), (0.1, arpeggio([7, 2], 0.12, 0.4))), 0.6),
}


def main():
    os.makedirs(OUT, exist_ok=True)
    write_wav(os.path.join(OUT, "Button.wav"), button_click())
    tune_wav = os.path.join(OUT, "BackgroundMusic.wav")
    write_wav(tune_wav, background_tune())
    subprocess.run(["ffmpeg", "-y", "-loglevel", "error", "-i", tune_wav, "-c:a", "libvorbis", "-q:a", "4",
                    "-map_metadata", "-1", "-fflags", "+bitexact", "-flags:a", "+bitexact",
                    os.path.join(OUT, "BackgroundMusic.ogg")], check=True)
    os.remove(tune_wav)
    for name, make in TABLE_SOUNDS.items():
        write_wav(os.path.join(OUT, name + ".wav"), make())


if __name__ == "__main__":
    main()
