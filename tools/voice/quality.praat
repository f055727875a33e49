# Voice quality of one clip, for tools/voice/quality.py.
#   praat --run tools/voice/quality.praat FILE.wav
# Prints one line "jitter_% shimmer_% hnr_report_dB hnr_cc_dB", then the voiced pitch frames as "time f0".
# Settings: To Pitch 0.01 s, 75-600 Hz; To PointProcess (cc); Voice report with Praat's standard
# period and amplitude factors (1.3, 1.6), silence 0.03, voicing 0.45; To Harmonicity (cc)
# 0.01 s, 75 Hz, silence 0.1, 1 period per window.
form Voice quality
    sentence File
endform
sound = Read from file: file$
pitch = To Pitch: 0.01, 75, 600
selectObject: sound, pitch
points = To PointProcess (cc)
selectObject: sound, pitch, points
report$ = Voice report: 0, 0, 75, 600, 1.3, 1.6, 0.03, 0.45
jitter = extractNumber(report$, "Jitter (local): ")
shimmer = extractNumber(report$, "Shimmer (local): ")
hnrReport = extractNumber(report$, "Mean harmonics-to-noise ratio: ")
selectObject: sound
harmonicity = To Harmonicity (cc): 0.01, 75, 0.1, 1.0
hnr = Get mean: 0, 0
writeInfoLine: fixed$(jitter * 100, 3), " ", fixed$(shimmer * 100, 3), " ", fixed$(hnrReport, 3), " ", fixed$(hnr, 3)
selectObject: pitch
frames = Get number of frames
for i to frames
    f0 = Get value in frame: i, "Hertz"
    if f0 <> undefined
        t = Get time from frame number: i
        appendInfoLine: fixed$(t, 3), " ", fixed$(f0, 2)
    endif
endfor
