UI/ScratchBrush
